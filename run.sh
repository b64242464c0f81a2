#!/usr/bin/env bash
# Runs the launcher in its window against a resource server it starts on loopback.
# Options pass through: --screen WxH, --frames N, --screenshot FILE.
set -euo pipefail
cd "$(dirname "$0")"
source ./scripts/prerequisites.sh
install_prerequisites
dotnet build src/Launcher/Launcher.csproj -c Release -v quiet -nologo
launcher=(dotnet src/Launcher/bin/Release/net10.0/Launcher.dll "$@")
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "${launcher[@]}"
fi
exec "${launcher[@]}"
