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
dotnet test Tessera.slnx --nologo --no-build -v q --logger "console;verbosity=minimal" "$@"
# The service's whole suite once more as a chain of shops runs it, on PostgreSQL and an external S3
# store: its fixtures start a throwaway cluster and a moto_server.
TESSERA_TEST_DATABASE=postgresql TESSERA_TEST_STORAGE=s3 exec dotnet test tests/Tessera.Service.Tests --nologo --no-build -v q --logger "console;verbosity=minimal" "$@"
