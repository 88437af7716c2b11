#!/usr/bin/env bash
# Builds and runs the game. Options are passed to the game (see README.md).
set -euo pipefail
cd "$(dirname "$0")"

if [[ -z "${DISPLAY:-}" && -z "${WAYLAND_DISPLAY:-}" ]]; then
  echo "run.sh: there is no display (neither DISPLAY nor WAYLAND_DISPLAY is set)." >&2
  echo "Run it from a desktop session, or without one: xvfb-run -a ./run.sh --frames 60 --screenshot /tmp/shot.png" >&2
  exit 1
fi
scripts/ensure-desktop-libs.sh
scripts/build-game.sh
exec .artifacts/game/Kestrane "$@"
