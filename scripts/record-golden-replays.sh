#!/usr/bin/env bash
# Records the golden replays that the play tests replay: the autoplay bot plays each level headless and the play is
# written to tests/Sawdust.Play.Tests/Replays/<level>.jsonl. Run it after a content or game change that changes how a
# level plays, check that the new outcomes are what you meant (the script prints them), and commit the files.
#
#   scripts/record-golden-replays.sh          every level in content/Scenes (stale replays of removed levels go)
#   scripts/record-golden-replays.sh 3 7      only levels 3 and 7
set -euo pipefail
cd "$(dirname "$0")/.."

out=tests/Sawdust.Play.Tests/Replays
mkdir -p "$out"
if ! build=$(dotnet build app/Sawdust.csproj -nologo -v quiet 2>&1); then
  echo "$build" >&2
  exit 1
fi
app=app/bin/Debug/net10.0/Sawdust.dll

if [ $# -gt 0 ]; then
  levels=("$@")
else
  levels=()
  for f in content/Scenes/*.json; do
    name=$(basename "$f" .json)
    if [[ "$name" =~ ^[0-9]+$ ]] && [ "$name" != 0 ]; then levels+=("$name"); fi
  done
  # A replay of a level that no longer exists would only fail the tests.
  for f in "$out"/*.jsonl; do
    [ -e "$f" ] || continue
    name=$(basename "$f" .jsonl)
    [ -e "content/Scenes/$name.json" ] || { rm -f "$f"; echo "removed $f: there is no level $name" >&2; }
  done
fi

for level in "${levels[@]}"; do
  if [[ ! "$level" =~ ^[0-9]+$ ]] || [ ! -e "content/Scenes/$level.json" ]; then
    echo "no level $level in content/Scenes" >&2
    exit 2
  fi
done

# One process per level, several at a time; each prints the level's outcome line.
printf '%s\n' "${levels[@]}" | sort -n | xargs -P "$(nproc)" -I{} \
  dotnet "$app" --headless --level {} --autoplay --seed 1 --record "$out/{}.jsonl"
