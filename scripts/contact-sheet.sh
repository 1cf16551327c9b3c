#!/usr/bin/env bash
# docs/levels.png: the opening frame of every level in one picture, each labelled with its number.
# Needs xvfb-run and ImageMagick (montage). Each level runs in a window for a second of game time (the objects
# settle, the hint shows) and saves its last frame.
#
#   scripts/contact-sheet.sh                  every level into docs/levels.png
#   OUT=/tmp/sheet.png scripts/contact-sheet.sh 13 14   only these levels, elsewhere
set -euo pipefail
cd "$(dirname "$0")/.."

out=${OUT:-docs/levels.png}
dotnet build app -nologo -v quiet > /dev/null
app=app/bin/Debug/net10.0/Sawdust
if [ $# -gt 0 ]; then
  levels=("$@")
else
  mapfile -t levels < <(ls content/Scenes | sed -n 's/^\([0-9][0-9]*\)\.json$/\1/p' | grep -vx 0 | sort -n)
fi

shots=$(mktemp -d)
trap 'rm -rf "$shots"' EXIT
for level in "${levels[@]}"; do
  xvfb-run -a -s "-screen 0 1280x720x24" "$app" --level "$level" --seconds 1 --screenshot "$shots/$level.png" > /dev/null 2>&1 \
    || { echo "level $level: no screenshot" >&2; exit 1; }
done
files=()
for level in "${levels[@]}"; do files+=(-label "level $level" "$shots/$level.png"); done
montage "${files[@]}" -font content/Fonts/DejaVuSans.ttf -tile 5x -geometry 384x216+6+6 -pointsize 18 -background '#22202a' -fill white "$out"
echo "$out: ${#levels[@]} levels"
