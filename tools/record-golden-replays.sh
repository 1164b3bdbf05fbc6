#!/usr/bin/env bash
# Records the golden replays again: a plain level, a boss level, a late level and an endless run,
# played by the autopilot, into tests/Starlance.Tests/Replays/Golden. The tests play them back on
# Linux and (under Wine) with the Windows build; run this when the game's content or version changes
# on purpose, look at the figures it prints, and commit the new files. The ship is invulnerable in
# all four (the damage it would have taken is still recorded and checked), so that a change of content
# cannot turn a golden run into a loss.
set -euo pipefail
cd "$(dirname "$0")/.."
out=tests/Starlance.Tests/Replays/Golden
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
mkdir -p "$out"
dotnet build src/Starlance.Desktop -c Release -nologo -v quiet >/dev/null

record() { # name, what it must come to, then the run's options
  local name=$1 want=$2
  shift 2
  local report
  report=$(dotnet run --no-build -c Release --project src/Starlance.Desktop -- --data-dir "$data/$name" --headless \
    --autoplay --record "$out/$name.replay.new" --report - "$@")
  local outcome
  outcome=$(printf '%s' "$report" | sed -n 's/.*"outcome": "\([a-z]*\)".*/\1/p')
  if [ "$outcome" != "$want" ]; then
    rm -f "$out/$name.replay.new"
    echo "record-golden-replays: $name came to '$outcome', not '$want': $*" >&2
    exit 1
  fi
  mv "$out/$name.replay.new" "$out/$name.replay"
  printf '%-12s %s, %s\n' "$name" "$outcome" "$(printf '%s' "$report" | grep -E '"(score|frames|game_seconds)"' | tr -d ' \n')"
}

record level-001 won --level 1 --seed 11 --invulnerable
record level-005 won --level 5 --seed 5 --ship 2 --invulnerable
record level-090 won --level 90 --seed 9 --ship 4 --invulnerable --difficulty hard
record endless stopped --endless --seed 7 --invulnerable --seconds 120
