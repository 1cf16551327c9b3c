#!/usr/bin/env bash
# The difficulty curve: every level played headless by the novice and the expert bot over seeds 1..N.
# Prints, per level, the novice's win rate and the expert's median and worst time with the seed of the worst run,
# and flags what falls outside the curve we aim for (levels 1-5 at 95 % or more, none below 40 %, the expert
# winning every seed within 60 s).
#
#   scripts/difficulty.sh                 every level, seeds 1-20
#   scripts/difficulty.sh 3 7 12          only these levels
#   SEEDS=5 JOBS=4 scripts/difficulty.sh  fewer seeds, fewer parallel runs
#   RAW=runs.txt scripts/difficulty.sh    also keep every run's line
set -euo pipefail
cd "$(dirname "$0")/.."

seeds=${SEEDS:-20}
jobs=${JOBS:-$(( $(nproc) > 2 ? $(nproc) - 2 : 1 ))}
dotnet build app -c Release -nologo -v quiet -p:EnforceCodeStyleInBuild=false > /dev/null
app=app/bin/Release/net10.0/Sawdust

if [ $# -gt 0 ]; then
  levels=("$@")
else
  mapfile -t levels < <(ls content/Scenes | sed -n 's/^\([0-9][0-9]*\)\.json$/\1/p' | grep -vx 0 | sort -n)
fi

raw=$(mktemp)
trap 'rm -f "$raw"' EXIT
for level in "${levels[@]}"; do
  for seed in $(seq 1 "$seeds"); do
    for skill in novice expert; do echo "$level $seed $skill"; done
  done
done | xargs -P "$jobs" -L 1 sh -c '
  line=$("$0" --headless --autoplay --skill "$3" --level "$1" --seed "$2" 2>/dev/null | grep "^level " | tail -n 1)
  echo "$1 $2 $3 ${line:-level $1 crashed in 0 s}"' "$app" > "$raw"
[ -n "${RAW:-}" ] && sort -n -k1,1 -k2,2 "$raw" > "$RAW"

# Each line: LEVEL SEED SKILL level LEVEL won|lost|not|crashed ...; the time is the second-to-last field.
sort -n -k1,1 -k2,2 "$raw" | awk -v seeds="$seeds" '
  { level = $1; seed = $2; skill = $3; result = $6; time = $(NF - 1) + 0
    if (!(level in seen)) { seen[level] = 1; order[++n] = level }
    if (result == "crashed") crashed[level]++
    if (skill == "novice") { if (result == "won") nwin[level]++ }
    else {
      key = (result == "won") ? time : 1e9
      ex[level, ++ecount[level]] = key
      if (result == "won") ewin[level]++
      if (!(level in worst) || key > worst[level]) { worst[level] = key; worstseed[level] = seed }
    }
  }
  END {
    printf "%-6s %8s %12s %12s %10s  %s\n", "level", "novice", "expert wins", "median s", "worst s", "worst seed / notes"
    for (i = 1; i <= n; i++) {
      l = order[i]; c = ecount[l]
      for (a = 1; a <= c; a++) t[a] = ex[l, a]
      for (a = 1; a <= c; a++) for (b = a + 1; b <= c; b++) if (t[b] < t[a]) { x = t[a]; t[a] = t[b]; t[b] = x }
      med = (c % 2) ? t[(c + 1) / 2] : (t[c / 2] + t[c / 2 + 1]) / 2
      rate = 100 * nwin[l] / seeds
      note = ""
      if (l <= 5 && rate < 95) note = note " novice below 95 %"
      if (rate < 40) note = note " novice below 40 %"
      if (ewin[l] < c) note = note " EXPERT LOST"
      else if (worst[l] > 60) note = note " expert over 60 s"
      if (crashed[l]) note = note " " crashed[l] " runs printed no result"
      printf "%-6s %7.0f%% %9d/%-2d %12s %10s  %s%s\n", l, rate, ewin[l], c, (med >= 1e9 ? "-" : sprintf("%.1f", med)),
        (worst[l] >= 1e9 ? "lost" : sprintf("%.1f", worst[l])), worstseed[l], note
    }
  }'
