#!/usr/bin/env bash
# Shared set-up for the run and test commands: system packages, then restore and build.
set -euo pipefail
cd "$(dirname "$0")/.."

# poppler-utils: the order sheet tests read the PDF back (pdftotext, pdftoppm)
# xdg-utils opens the terms and privacy pages (and companion-app links) in the desktop's browser
# xdotool: the window tests type and click through the X server
# postgresql: the service tests run on a throwaway PostgreSQL cluster too (initdb and pg_ctl)
need_pkgs=(xvfb xauth xdotool libgl1 libgl1-mesa-dri libglx-mesa0 fonts-wqy-microhei imagemagick poppler-utils xdg-utils postgresql)
missing=()
if command -v dpkg-query >/dev/null 2>&1; then
  for p in "${need_pkgs[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
fi
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ]; then
    echo "Installing system packages: ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq
    apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  else
    echo "Missing system packages. Install them with:"
    echo "  sudo apt-get install -y ${missing[*]}"
    exit 1
  fi
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "The .NET 10 SDK is required (dotnet on PATH)."
  exit 1
fi

dotnet restore Tessera.slnx --nologo -v q
dotnet build Tessera.slnx --nologo -v q --no-restore -c "${CONFIGURATION:-Debug}"
