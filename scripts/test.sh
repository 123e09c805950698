#!/usr/bin/env bash
# Runs every test. Rendering tests need a display: without one, a virtual one is started.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
run_tests() {
  dotnet test Tessera.slnx --nologo --no-build -v q \
    --logger "console;verbosity=normal" "$@"
}
if [ -z "${DISPLAY:-}" ]; then
  export -f run_tests
  exec xvfb-run -a -s "-screen 0 1920x1080x24" bash -c 'run_tests "$@"' _ "$@"
else
  run_tests "$@"
fi
