#!/usr/bin/env bash
# Installs what building, running and testing need on a fresh Debian machine, and only what is missing:
# the window's and the tests' system packages (X virtual frame buffer, GL, fonts for every launch-screen
# language, the desktop opener that links and mails go through, the browser the release page is tested
# in headless), then the NuGet packages and the report's ClickHouse engine. scripts/test.sh runs it first.
set -euo pipefail
cd "$(dirname "$0")/.."

packages=(xvfb xauth fontconfig fonts-dejavu-core fonts-noto-cjk libgl1 libglx-mesa0 libgl1-mesa-dri
          libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 imagemagick xdotool
          xdg-utils chromium)
missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
done
if ((${#missing[@]})); then
  sudo=""
  [ "$(id -u)" -eq 0 ] || sudo="sudo"
  echo "Installing: ${missing[*]}"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

dotnet restore Numbrook.slnx

# ClickHouse's embedded engine for `report --engine ClickHouse`: its C library, libchdb.so, comes in the chdb npm
# package's platform package; installed with npm where the report looks for it (NUMBROOK_LIBCHDB names another copy).
chdb_dir="${XDG_DATA_HOME:-$HOME/.local/share}/numbrook/chdb"
if ! ls "$chdb_dir"/node_modules/@chdb/lib-linux-*/libchdb.so >/dev/null 2>&1; then
  if ! command -v npm >/dev/null; then
    sudo=""
    [ "$(id -u)" -eq 0 ] || sudo="sudo"
    $sudo apt-get update -qq
    DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends npm >/dev/null
  fi
  echo "Installing chdb into $chdb_dir"
  npm install --prefix "$chdb_dir" --no-audit --no-fund --loglevel=error chdb@3.4.0
fi
