#!/usr/bin/env bash
# Installs what a fresh Debian machine lacks for building, playing and testing Fablewick.
# Only missing packages are installed, so a second run is quick.
set -euo pipefail

need=()
# postgresql: the throwaway database test.sh starts for the server's second store.
# zip, strace, systemd (its systemd-analyze), x11-utils (xprop): scripts/package.sh and the package tests
# (dpkg-deb and tar are always there).
for pkg in xvfb xauth libgl1-mesa-dri fonts-nanum fonts-dejavu-core ffmpeg postgresql xsel zip strace systemd x11-utils; do
  dpkg -s "$pkg" >/dev/null 2>&1 || need+=("$pkg")
done
if [ ${#need[@]} -gt 0 ]; then
  echo "setup: installing ${need[*]}" >&2
  if [ "$(id -u)" -eq 0 ]; then SUDO=""; elif command -v sudo >/dev/null; then SUDO="sudo"; else
    echo "setup: please install as root: apt-get install -y --no-install-recommends ${need[*]}" >&2; exit 1
  fi
  $SUDO env DEBIAN_FRONTEND=noninteractive apt-get update -qq
  $SUDO env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi

if ! command -v dotnet >/dev/null; then
  echo "setup: the .NET 10 SDK is missing; install it (package dotnet-sdk-10.0) and run again" >&2
  exit 1
fi
