#!/usr/bin/env bash
# Runs every test of the shell. Installs what is missing first; GL tests run under Xvfb.
set -euo pipefail
cd "$(dirname "$0")"
source scripts/setup.sh

# Loopback servers only: keep any proxy of the machine out of the tests.
unset http_proxy https_proxy HTTP_PROXY HTTPS_PROXY all_proxy ALL_PROXY
export NO_PROXY=127.0.0.1,localhost,::1 no_proxy=127.0.0.1,localhost,::1

# msbuild itself: quiet means errors and warnings only (the build command adds a summary).
dotnet msbuild Shell.slnx -restore -p:Configuration=Release -p:CI=true -nologo -v:q -clp:NoSummary

log=$(mktemp)
trap 'rm -f "$log"' EXIT
status=0
# A display number of its own (runs that start together on a shared machine must not pick the same
# one), and no server reset when its last window closes: a window opened during a reset fails.
xvfb-run -a -n $((200 + RANDOM % 4000)) -s "-screen 0 1280x720x24 -noreset" \
  dotnet test Shell.slnx -c Release --no-build -nologo --blame-hang-timeout 5m "$@" 2>&1 | tee "$log" || status=$?

# One closing line over all test projects.
awk '/(Passed|Failed)!/ {
       for (i = 1; i <= NF; i++) {
         if ($i == "Failed:") f += $(i + 1); if ($i == "Passed:") p += $(i + 1); if ($i == "Skipped:") s += $(i + 1)
       }
     }
     END { gsub(",", "", p); printf "Total: %d passed, %d failed, %d skipped\n", p, f, s }' "$log"
exit "$status"
