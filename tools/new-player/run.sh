#!/usr/bin/env bash
# A new player in the real window: xdotool clicks PLAY, drags towards the ball, keeps the finger down
# through the catch and lifts to throw, through the lesson and the first level. Fails unless both are
# won within 30 s of game time each, as the run's report says. Usage: tools/new-player/run.sh [REPORT]
set -euo pipefail
cd "$(dirname "$0")/../.."
report=$(realpath -m "${1:-/tmp/dodgeball-new-player-$$.json}")
rm -f "$report"
dotnet build tests/Dodgeball.Game.Tests -c Release -v q -nologo >/dev/null

export DODGEBALL_NEW_PLAYER=1 DODGEBALL_NEW_PLAYER_REPORT="$report"
test=(dotnet test tests/Dodgeball.Game.Tests -c Release --no-build --nologo --filter "FullyQualifiedName~NewPlayerRunTests")
status=0
if [ -z "${DISPLAY:-}" ]; then
  xvfb-run -a -s "-screen 0 1280x1024x24" "${test[@]}" >"$report.log" 2>&1 || status=$?
else
  "${test[@]}" >"$report.log" 2>&1 || status=$?
fi
# A skipped test writes no report; that is a failure here, not a pass.
if [ ! -s "$report" ]; then
  tail -20 "$report.log"
  echo "new player: no report at $report (the run did not play)"
  exit 1
fi

# The report's own figures: the levels in order, won or lost, and their game time.
levels=$(tr -d ' \n' <"$report" | grep -o '"levels":\[[^]]*\]' | grep -o '{[^}]*}' || true)
fail=0
n=0
while IFS= read -r level; do
  [ -n "$level" ] || continue
  n=$((n + 1))
  scene=$(sed 's/.*"scene":\([0-9-]*\).*/\1/' <<<"$level")
  won=$(sed 's/.*"won":\([a-z]*\).*/\1/' <<<"$level")
  seconds=$(sed 's/.*"seconds":\([0-9.eE+-]*\).*/\1/' <<<"$level")
  name=$([ "$n" -eq 1 ] && echo "the lesson" || echo "level $((n - 1))")
  echo "new player: $name (build scene $scene) $([ "$won" = true ] && echo won || echo lost) in $(printf '%.1f' "$seconds") s of game time"
  if [ "$won" != true ] || [ "$scene" != "$n" ] || awk -v s="$seconds" 'BEGIN { exit !(s > 30) }'; then
    fail=1
  fi
done <<<"$levels"
if [ "$n" -lt 2 ]; then
  echo "new player: $n of the 2 levels ended"
  fail=1
fi
if [ "$status" -ne 0 ] || [ "$fail" -ne 0 ]; then
  grep -E "Assert|Failed|Error Message" -A3 "$report.log" | head -20 || true
  echo "new player: FAILED (report $report)"
  exit 1
fi
echo "new player: the lesson and the first level won within 30 s each (report $report)"
