#!/usr/bin/env bash
# The tests: installs what they need, builds with warnings as errors, runs every test project and
# ends with one line "N passed, N failed" (", N skipped" when some were skipped).
set -uo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

bash scripts/ensure-packages.sh

dotnet restore GameShell.slnx --nologo -v q || { echo "0 passed, 1 failed"; exit 1; }
dotnet build GameShell.slnx -c Release --no-restore --nologo -v q -warnaserror || { echo "0 passed, 1 failed"; exit 1; }

log=$(mktemp)
runner=()
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  # Drawing tests need a display; a virtual one stands in. Without -noreset it starts over whenever its last
  # client leaves, and a window that opens meanwhile fails to reach it.
  runner=(xvfb-run -a -s "-screen 0 1280x720x24 -noreset")
fi
"${runner[@]}" dotnet test --solution GameShell.slnx -c Release --no-build 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

total=$(awk '/Test run summary/{f=1} f&&/^ *total:/{print $2}' "$log" | tail -1)
failed=$(awk '/Test run summary/{f=1} f&&/^ *failed:/{print $2}' "$log" | tail -1)
passed=$(awk '/Test run summary/{f=1} f&&/^ *succeeded:/{print $2}' "$log" | tail -1)
skipped=$(awk '/Test run summary/{f=1} f&&/^ *skipped:/{print $2}' "$log" | tail -1)
rm -f "$log"
passed=${passed:-0}
failed=${failed:-0}
skipped=${skipped:-0}
if [ -z "$total" ] && [ "$status" -ne 0 ]; then
  failed=1
fi
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then
  failed=1
fi
line="$passed passed, $failed failed"
[ "$skipped" -gt 0 ] && line="$line, $skipped skipped"
echo "$line"
[ "$failed" -eq 0 ]
