#!/usr/bin/env bash
# Installs the system packages the game and its tests use on Debian 12 (idempotent; needs root or sudo).
# Sourced by run.sh and test.sh.
set -euo pipefail
_sudo() { if [ "$(id -u)" = 0 ]; then "$@"; else sudo "$@"; fi; }
_need=()
for p in ca-certificates curl libgl1 libgl1-mesa-dri libglx-mesa0 libopenal1 xvfb xauth xdotool x11-utils imagemagick; do
  dpkg -s "$p" >/dev/null 2>&1 || _need+=("$p")
done
if [ ${#_need[@]} -gt 0 ]; then
  _sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive _sudo apt-get install -y -qq --no-install-recommends "${_need[@]}"
fi
if ! command -v dotnet >/dev/null 2>&1; then
  # The .NET 10 SDK from Microsoft's Debian repository.
  _tmp=$(mktemp -d)
  curl -fsSL -o "$_tmp/ms.deb" https://packages.microsoft.com/config/debian/12/packages-microsoft-prod.deb
  _sudo dpkg -i "$_tmp/ms.deb"
  _sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive _sudo apt-get install -y -qq dotnet-sdk-10.0
  rm -rf "$_tmp"
fi
