#!/usr/bin/env bash
# The README's screenshots in docs/: the game in a 1280x720 window under Xvfb, the bot playing each level for a set
# time of game time, and the last frame saved with --screenshot. Run it again whenever the look of the game changes:
#
#   scripts/screenshots.sh
#
# Window frames follow the wall clock, so two runs give close but not identical pictures.
set -euo pipefail
cd "$(dirname "$0")/.."

command -v xvfb-run >/dev/null || { echo "screenshots: xvfb-run is needed (apt-get install xvfb xauth)" >&2; exit 2; }
dotnet build app -c Release -nologo -v quiet > /dev/null
app=app/bin/Release/net10.0/Sawdust

# name, then the game's options: the moment each picture shows.
shots=(
  "level-3 --level 3 --autoplay --seconds 3.5"    # a rubber duck just cut in two, its halves above the saw
  "level-10 --level 10 --autoplay --seconds 2"    # people beside the soft things they must not be cut with
  "level-12 --level 12 --autoplay --seconds 2"    # the busy level with everything still on the tables
)
for shot in "${shots[@]}"; do
  read -r name options <<< "$shot"
  # shellcheck disable=SC2086 # the options are words
  # Xvfb has no sound device: the game's line about playing silently is expected here and left out. A random first
  # display number keeps parallel runs on one machine from racing for the same one.
  xvfb-run -a -n $((RANDOM + 100)) -s "-screen 0 1280x720x24" "$app" $options --screenshot "docs/$name.png" 2>&1 > /dev/null \
    | { grep -v '^sawdust: no sound device; playing silently$' >&2 || true; }
  echo "docs/$name.png"
done
