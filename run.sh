#!/usr/bin/env bash
# Runs the client against a local development server: builds everything, publishes a newer build of
# the sample game module to .run/update, starts the server on 127.0.0.1 (signed configuration
# endpoint plus the update folder, sent slowly enough to watch the progress), and starts the client
# with packaged data that switches hot update on and points at that server. The client's persistent
# data starts fresh in .run/persistent each time. Extra arguments go to the client and win over the
# script's defaults. Without a display the client runs under Xvfb and saves two pictures: the update
# screen during the download and the game after the hand-over.
set -euo pipefail
cd "$(dirname "$0")"
source scripts/setup.sh

run=.run
platform=Android
configuration=Release
# msbuild itself: quiet means errors and warnings only (the build command adds a summary per call).
quiet=(-restore -p:Configuration="$configuration" -nologo -v:q -clp:NoSummary)
dotnet msbuild src/Client "${quiet[@]}"
dotnet msbuild tools/DevServer "${quiet[@]}"
dotnet msbuild samples/Assembly-CSharp "${quiet[@]}" -p:GameBuildLabel=downloaded -p:OutDir="$PWD/$run/downloaded-build/"

bin=src/Client/bin/$configuration/net10.0
rm -rf "$run/update" "$run/persistent" "$run/packaged"
mkdir -p "$run/update" "$run/persistent"
dotnet "tools/Publish/bin/$configuration/net10.0/Publish.dll" server "$run/update" "$platform" \
  "$run/downloaded-build/Assembly-CSharp.dll"

# Sent slowly enough to watch the progress for about six seconds, whatever the modules weigh.
module_bytes=$(find "$run/update" -name '*.dll.bytes' -printf '%s\n' | awk '{ total += $1 } END { print total + 0 }')
rate=$((module_bytes / 6 > 1500 ? module_bytes / 6 : 1500))
server_log="$run/devserver.log"
dotnet "tools/DevServer/bin/$configuration/net10.0/DevServer.dll" --root "$run/update" --rate "$rate" >"$server_log" 2>&1 &
server=$!
trap 'kill "$server" 2>/dev/null || true' EXIT
url=""
for _ in $(seq 100); do
  url=$(sed -n 's/^Listening on \(http:[^ ]*\)\/$/\1/p' "$server_log")
  [[ -n "$url" ]] && break
  kill -0 "$server" 2>/dev/null || { cat "$server_log" >&2; exit 1; }
  sleep 0.1
done
[[ -n "$url" ]] || { echo "run: the development server did not start" >&2; exit 1; }

# The packaged data of a build with hot update on, configured for this server.
cp -r "$bin/PackagedData" "$run/packaged"
sed -i 's/"DisableCSharpHotUpdate": true/"DisableCSharpHotUpdate": false/' "$run/packaged/BuildManifest.bytes"
sed -i "s#^ConfigUrl=.*#ConfigUrl=$url/config#" "$run/packaged/platform_config.properties"
echo "run: development server $url, persistent data $run/persistent"

client=(dotnet "$bin/Client.dll" --platform "$platform" --persistent "$run/persistent" --packaged "$run/packaged")
if [[ -z "${DISPLAY:-}" ]]; then
  update_screen="$run/update-screen.png"
  game="$run/game.png"
  rm -f "$update_screen" "$game"
  echo "run: no display; running under Xvfb for 14 s"
  xvfb-run -a -s "-screen 0 1280x720x24 -noreset" "${client[@]}" \
    --screenshot-at 2.5 --screenshot "$update_screen" --screenshot "$game" --exit-after 14 "$@" | tee "$run/client.log"
  grep -q "GameApp started" "$run/client.log" || echo "run: the game had not started when the client ended (see $run/client.log)" >&2
  for picture in "$update_screen" "$game"; do
    [[ -f "$picture" ]] || { echo "run: no picture was saved to $picture" >&2; exit 1; }
  done
  echo "run: the update screen is in $update_screen, the game after the hand-over in $game"
else
  "${client[@]}" "$@"
fi
