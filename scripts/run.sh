#!/usr/bin/env bash
# Runs the game against the local dev server: builds the content, starts the dev server (content network,
# entrance service, report sink on 127.0.0.1), runs the client in a window and stops the server when the client
# ends. Options after the command go to the program (see README.md); without a display, it runs under Xvfb.
set -euo pipefail
# Paths given to the program (--data, --input, --log, --screenshot …) are read from where it was called.
caller=$PWD
cd "$(dirname "$0")/.."
repo=$PWD
bash scripts/setup-system.sh
dotnet build src/Orvel.Desktop -c Release -warnaserror -v quiet -nologo
dotnet build src/Orvel.DevServer -c Release -warnaserror -v quiet -nologo
server_dir=out/dev-server
mkdir -p "$server_dir"
dotnet src/Orvel.DevServer/bin/Release/net10.0/Orvel.DevServer.dll content build content "$server_dir/content" >/dev/null
dotnet src/Orvel.DevServer/bin/Release/net10.0/Orvel.DevServer.dll serve --content "$server_dir/content" \
  --report-file "$server_dir/reports.jsonl" >"$server_dir/serve.log" 2>&1 &
server=$!
trap 'kill "$server" 2>/dev/null || true; wait "$server" 2>/dev/null || true' EXIT
# The client's built-in settings name the server's default ports. Wait for the server to say its services are
# up; when it ends instead (a port is taken), show why and stop rather than use whatever answers on those ports.
for _ in $(seq 1 300); do
  if grep -q '^entrance service' "$server_dir/serve.log" 2>/dev/null; then break; fi
  if ! kill -0 "$server" 2>/dev/null; then
    echo "the dev server did not start:" >&2
    cat "$server_dir/serve.log" >&2
    exit 1
  fi
  sleep 0.1
done
if ! grep -q '^entrance service' "$server_dir/serve.log" 2>/dev/null; then
  echo "the dev server did not come up within 30 s:" >&2
  cat "$server_dir/serve.log" >&2
  exit 1
fi
runner=()
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  runner=(xvfb-run -a -s "-screen 0 1280x800x24")
fi
cd "$caller"
"${runner[@]}" dotnet "$repo/src/Orvel.Desktop/bin/Release/net10.0/orvel.dll" "$@"
