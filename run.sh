#!/usr/bin/env bash
# Builds and starts the game; under xvfb-run when there is no display. Arguments go to the game.
set -euo pipefail
cd "$(dirname "$0")"
if [ -z "${DISPLAY:-}" ] && ! command -v xvfb-run >/dev/null 2>&1 && [ "$(id -u)" = 0 ]; then
  { apt-get update -qq >/dev/null && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb xauth libgl1-mesa-dri libgl1 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libasound2 >/dev/null; } \
    || echo "run.sh: could not install xvfb; the game needs a display" >&2
fi
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Rotorhawk/Rotorhawk.csproj -c Release -nologo -v q
exe=(dotnet src/Rotorhawk/bin/Release/net10.0/Rotorhawk.dll)
if [ -z "${DISPLAY:-}" ] && [[ " $* " != *" --headless "* ]]; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" "${exe[@]}" "$@"
fi
exec "${exe[@]}" "$@"
