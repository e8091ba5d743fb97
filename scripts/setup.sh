#!/usr/bin/env bash
# Installs what a fresh machine lacks for building, running and testing the client.
# Sourced by run.sh and test.sh; safe to run again.
set -euo pipefail

# libasan8 and libubsan1: gcc's sanitizer runtimes, for the config-table module's sanitizer sweep.
# libxtst6: the X test extension's client library, with which window tests send real input events.
APT_PACKAGES=(xvfb xauth libxtst6 libgl1-mesa-dri libglx-mesa0 libcurl4 bzip2 openssl curl gcc libasan8 libubsan1 liblua5.4-dev fonts-wqy-microhei)

missing=()
for package in "${APT_PACKAGES[@]}"; do
  dpkg -s "$package" >/dev/null 2>&1 || missing+=("$package")
done
# The bzip2 tests also compare with Python's bz2 module; any python3 on PATH serves.
command -v python3 >/dev/null || missing+=(python3)
if ((${#missing[@]})); then
  if [[ $(id -u) -ne 0 ]] && ! command -v sudo >/dev/null; then
    echo "setup: please install: ${missing[*]}" >&2
    exit 1
  fi
  as_root=()
  [[ $(id -u) -ne 0 ]] && as_root=(sudo)
  echo "setup: installing ${missing[*]}"
  "${as_root[@]}" apt-get update -qq
  DEBIAN_FRONTEND=noninteractive "${as_root[@]}" apt-get install -y -qq "${missing[@]}" >/dev/null
fi

if ! command -v dotnet >/dev/null; then
  echo "setup: the .NET 10 SDK is needed (dotnet on PATH)" >&2
  exit 1
fi
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
