#!/usr/bin/env bash
# Builds the game as run.sh starts it, into .artifacts/game: Release, compiled ahead of time (ReadyToRun), so the first
# start after a build does not wait for the JIT any more than later ones.
set -euo pipefail
cd "$(dirname "$0")/.."
exec dotnet publish src/Kestrane.Desktop -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true \
  -o .artifacts/game --nologo -v q
