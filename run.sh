#!/usr/bin/env bash
# Runs the client against a local development server: builds everything, publishes a newer build of
# the sample game module to .run/update, starts the server on 127.0.0.1 (signed configuration
# endpoint plus the update folder, sent slowly enough to watch the progress), and starts the client
# with packaged data that switches hot update on and points at that server. The client's persistent
# data starts fresh in .run/persistent each time. Extra arguments go to the client.
set -euo pipefail
cd "$(dirname "$0")"
source scripts/setup.sh

run=.run
platform=Android
configuration=Release
quiet=(-c "$configuration" -nologo -v quiet -clp:NoSummary)
dotnet build src/Client "${quiet[@]}"
dotnet build tools/DevServer "${quiet[@]}"
dotnet build samples/Assembly-CSharp "${quiet[@]}" -p:GameBuildLabel=downloaded -o "$run/downloaded-build"

bin=src/Client/bin/$configuration/net10.0
rm -rf "$run/update" "$run/persistent" "$run/packaged"
mkdir -p "$run/update" "$run/persistent"
dotnet "tools/Publish/bin/$configuration/net10.0/Publish.dll" server "$run/update" "$platform" \
  "$run/downloaded-build/Assembly-CSharp.dll"

server_log="$run/devserver.log"
dotnet "tools/DevServer/bin/$configuration/net10.0/DevServer.dll" --root "$run/update" --rate 1500 >"$server_log" 2>&1 &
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

client=(dotnet "$bin/Client.dll" --platform "$platform" --persistent "$run/persistent" --packaged "$run/packaged" "$@")
if [[ -z "${DISPLAY:-}" ]]; then
  echo "run: no display; running under Xvfb for 12 s, screenshots in $run/"
  xvfb-run -a -s "-screen 0 1280x720x24" "${client[@]}" --screenshot-at 2.5 --screenshot "$run/update-screen.png" --exit-after 12
  echo "run: the update screen is in $run/update-screen.png"
else
  "${client[@]}"
fi
