#!/usr/bin/env bash
# Runs every test. The window test needs a display; without one the tests run under a virtual X server.
# Extra arguments go to dotnet test (e.g. --filter Desktop).
set -euo pipefail
cd "$(dirname "$0")"

scripts/ensure-desktop-libs.sh --with-xvfb
args=(test Kestrane.slnx -c Release --logger "console;verbosity=normal" "$@")
if [[ -z "${DISPLAY:-}" ]]; then
  # A random first server number keeps runs started side by side off one display.
  exec xvfb-run -a -n $((100 + RANDOM % 800)) -s "-screen 0 1920x1080x24" dotnet "${args[@]}"
fi
exec dotnet "${args[@]}"
