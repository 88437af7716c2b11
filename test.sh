#!/usr/bin/env bash
# Runs every test. The window test needs a display; without one the tests run under a virtual X server.
# Extra arguments go to dotnet test (e.g. --filter Desktop).
set -euo pipefail
cd "$(dirname "$0")"

scripts/ensure-desktop-libs.sh --with-xvfb
# dotnet-stack lets a hung test print the test host's stacks (tests/Kestrane.Tests/Support/HangWatchdog.cs).
dotnet tool restore >/dev/null 2>&1 || echo "test.sh: dotnet tool restore failed; a hung test is reported without stacks." >&2
# A test that stands still ends the run: after KESTRANE_TEST_HANG_MINUTES (10) the test host prints the test and its
# stacks and exits; should the host itself not answer, the runner stops it 5 minutes later and names the test.
hang_minutes="${KESTRANE_TEST_HANG_MINUTES:-10}"
export KESTRANE_TEST_HANG_MINUTES="$hang_minutes"
args=(test Kestrane.slnx -c Release --logger "console;verbosity=normal"
  --blame-hang --blame-hang-dump-type none --blame-hang-timeout "$(awk -v m="$hang_minutes" 'BEGIN { printf "%ds", m * 60 + 300 }')" "$@")
if [[ -z "${DISPLAY:-}" ]]; then
  # A random first server number keeps runs started side by side off one display; -noreset keeps the server from
  # resetting when one test's game closes, which would refuse the next game's window while it does.
  exec xvfb-run -a -n $((100 + RANDOM % 800)) -s "-screen 0 1920x1080x24 -noreset" dotnet "${args[@]}"
fi
exec dotnet "${args[@]}"
