#!/usr/bin/env bash
# Starts Tessera in its window on the embedded sample service.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
exec dotnet run --project src/Tessera --no-build -- "$@"
