#!/usr/bin/env bash
# Runs every test. Rendering tests need a display: without one, a virtual one is started.
set -euo pipefail
cd "$(dirname "$0")/.."
if [ -z "${TESSERA_TEST_INNER:-}" ]; then
  bash scripts/setup.sh
  if [ -z "${DISPLAY:-}" ]; then
    export TESSERA_TEST_INNER=1
    exec xvfb-run -a -s "-screen 0 1920x1080x24" bash "$0" "$@"
  fi
fi
exec dotnet test Tessera.slnx --nologo --no-build -v q --logger "console;verbosity=minimal" "$@"
