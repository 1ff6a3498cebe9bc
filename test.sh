#!/usr/bin/env bash
# Installs what the tests need (xvfb and Mesa for the window tests), then runs every test.
set -euo pipefail
cd "$(dirname "$0")"

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
# The replay test drives the window with it.
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || need+=(libgl1-mesa-dri libglx-mesa0)
dpkg -s libasound2 >/dev/null 2>&1 || need+=(libasound2)
# The window library opens these at run time (libxtst6: the window tests press keys and buttons through XTEST).
for lib in libgl1 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libxtst6; do
  dpkg -s "$lib" >/dev/null 2>&1 || need+=("$lib")
done
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    { apt-get update -qq >/dev/null && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null; } \
      || echo "test.sh: could not install ${need[*]}; the window tests will say they are skipped" >&2
  else
    echo "test.sh: missing ${need[*]}; run as root or install them" >&2
  fi
fi

# Audio code paths really play on the ALSA null device when there is no sound card.
alsa_conf="$(mktemp)"
printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > "$alsa_conf"
export ALSA_CONFIG_PATH="/usr/share/alsa/alsa.conf:$alsa_conf"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build Rotorhawk.sln -c Release -nologo -v q
status=0
# Every shipped scene and template must load, and every content file stay in the canonical layout.
game=(dotnet src/Rotorhawk/bin/Release/net10.0/Rotorhawk.dll)
"${game[@]}" validate content/scenes/*.json content/templates/*.json >/dev/null || status=1
"${game[@]}" format --check content/scenes/*.json content/templates/*.json content/models/*.json content/*.json || status=1
# The code stays in the house layout (.editorconfig).
dotnet format whitespace Rotorhawk.sln --verify-no-changes || status=1
for csproj in tests/*/*.csproj; do
  grep -q 'Microsoft.NET.Test.Sdk' "$csproj" || continue   # helper programs of the tests are not test projects
  proj="$(dirname "$csproj")"
  if [ "$(basename "$proj")" = EndToEnd ] && [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
    xvfb-run -a -s "-screen 0 1280x720x24" dotnet test "$proj" -c Release --no-build -nologo || status=1
  else
    dotnet test "$proj" -c Release --no-build -nologo || status=1
  fi
done
exit $status
