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

# moto_server: the service tests' second S3-compatible store (pinned; pip where it is missing)
moto_pin='moto[server]==5.2.1'
if ! command -v moto_server >/dev/null 2>&1; then
  if ! python3 -m pip --version >/dev/null 2>&1; then
    if [ "$(id -u)" -eq 0 ]; then
      apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends python3-pip >/dev/null
    else
      echo "moto_server is missing. Install pip and it with:"
      echo "  sudo apt-get install -y python3-pip && python3 -m pip install '$moto_pin'"
      exit 1
    fi
  fi
  echo "Installing $moto_pin"
  # Debian's own Python takes packages beside its own only when told so
  python3 -m pip install -q "$moto_pin" 2>/dev/null || python3 -m pip install -q --break-system-packages "$moto_pin"
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "The .NET 10 SDK is required (dotnet on PATH)."
  exit 1
fi

dotnet restore Tessera.slnx --nologo -v q
dotnet build Tessera.slnx --nologo -v q --no-restore -c "${CONFIGURATION:-Debug}"
