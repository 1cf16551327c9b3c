#!/usr/bin/env bash
# The window's frame rate on every level: the Release game at 1280x720 under its own Xvfb, the bot playing, each level
# run uncapped (--fps 0) and capped at 60, one level after another (never in parallel: the software renderer's threads
# would share the cores). Prints one row per level from the game's --verbose exit line: median fps and processor time
# per frame uncapped, and the share of frames within 16.7 ms and the 99th percentile frame time capped.
#
#   scripts/window-fps.sh                  every level, fxaa
#   scripts/window-fps.sh 1 12 25          only these levels
#   AA=msaa SECONDS_PER_RUN=10 scripts/window-fps.sh
#
# Frame rates depend on what else the machine is doing: note the load average printed first and last, and compare
# builds back to back in one session.
set -euo pipefail
cd "$(dirname "$0")/.."

command -v xvfb-run >/dev/null || { echo "window-fps: xvfb-run is needed (apt-get install xvfb xauth)" >&2; exit 2; }
aa=${AA:-fxaa}
seconds=${SECONDS_PER_RUN:-8}
dotnet build app -c Release -nologo -v quiet > /dev/null
app=app/bin/Release/net10.0/Sawdust

if [ $# -gt 0 ]; then
  levels=("$@")
else
  mapfile -t levels < <(ls content/Scenes | sed -n 's/^\([0-9][0-9]*\)\.json$/\1/p' | grep -vx 0 | sort -n)
fi

line() { # level, fps cap: the exit line of one run
  xvfb-run -a -n $((RANDOM + 100)) -s "-screen 0 1280x720x24" "$app" --level "$1" --autoplay --fps "$2" \
    --antialias "$aa" --seconds "$seconds" --verbose 2>&1 >/dev/null | grep -m1 'frames after warm-up' || true
}
field() { sed -nE "s/.*$1.*/\\1/p" <<< "$2"; }

echo "load average: $(cut -d' ' -f1-3 /proc/loadavg); antialias $aa; $seconds s per run"
printf '%-6s %12s %16s %16s %14s\n' level "uncapped fps" "processor ms/f" "capped <=16.7ms" "capped p99 ms"
for level in "${levels[@]}"; do
  free=$(line "$level" 0)
  capped=$(line "$level" 60)
  printf '%-6s %12s %16s %15s%% %14s\n' "$level" "$(field 'median ([0-9.?]+) fps' "$free")" \
    "$(field 'processor ([0-9.]+) ms per frame' "$free")" "$(field ' ([0-9.]+) % within' "$capped")" \
    "$(field '99th percentile ([0-9.]+) ms' "$capped")"
done
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
