#!/usr/bin/env bash
# Runs the client against a local update server: builds everything, publishes a newer build of the
# sample game module to .run/update, serves it on 127.0.0.1 and starts the client, whose persistent
# data starts fresh in .run/persistent each time. Extra arguments go to the client.
set -euo pipefail
cd "$(dirname "$0")"
source scripts/setup.sh

run=.run
platform=Android
configuration=Release
dotnet build src/Client -c "$configuration" -nologo -v quiet
dotnet build tools/DevServer -c "$configuration" -nologo -v quiet
dotnet build samples/Assembly-CSharp -c "$configuration" -nologo -v quiet \
  -p:GameBuildLabel=downloaded -o "$run/downloaded-build"

bin=src/Client/bin/$configuration/net10.0
rm -rf "$run/update" "$run/persistent"
mkdir -p "$run/update" "$run/persistent"
dotnet "tools/Publish/bin/$configuration/net10.0/Publish.dll" server "$run/update" "$platform" \
  "$run/downloaded-build/Assembly-CSharp.dll"

server_log="$run/devserver.log"
dotnet "tools/DevServer/bin/$configuration/net10.0/DevServer.dll" --root "$run/update" >"$server_log" 2>&1 &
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
echo "$url" >"$run/persistent/UpdateUrl.txt"
echo "run: update server $url, persistent data $run/persistent"

client=(dotnet "$bin/Client.dll" --platform "$platform" --persistent "$run/persistent" "$@")
if [[ -z "${DISPLAY:-}" ]]; then
  echo "run: no display; running under Xvfb for 12 s, screenshot in $run/screenshot.png"
  xvfb-run -a -s "-screen 0 1280x720x24" "${client[@]}" --exit-after 12 --screenshot "$run/screenshot.png"
else
  "${client[@]}"
fi
