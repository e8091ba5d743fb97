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
logs=()
trap 'rm -f "$log" "${logs[@]}"' EXIT
status=0
# Each test project gets a display of its own: window tests send real input to the X server, which
# a window of another project opened at the same time would take. Display numbers start at a
# random base (runs that start together on a shared machine must not pick the same ones); no server
# reset when the last window closes: a window opened during a reset fails.
base=$((200 + RANDOM % 4000))
pids=()
index=0
for project in tests/*.Tests; do
  project_log=$(mktemp)
  logs+=("$project_log")
  xvfb-run -a -n $((base + 10 * index)) -s "-screen 0 1280x720x24 -noreset" \
    dotnet test "$project" -c Release --no-build -nologo --blame-hang-timeout 5m "$@" >"$project_log" 2>&1 &
  pids+=($!)
  index=$((index + 1))
done
for i in "${!pids[@]}"; do
  wait "${pids[$i]}" || status=$?
  tee -a "$log" <"${logs[$i]}"
done

# One closing line over all test projects.
awk '/(Passed|Failed)!/ {
       for (i = 1; i <= NF; i++) {
         if ($i == "Failed:") f += $(i + 1); if ($i == "Passed:") p += $(i + 1); if ($i == "Skipped:") s += $(i + 1)
       }
     }
     END { gsub(",", "", p); printf "Total: %d passed, %d failed, %d skipped\n", p, f, s }' "$log"
exit "$status"
