#!/usr/bin/env bash
# Builds the sample game with the bundle build tool (1.0.0 shipped with the application, 1.0.1 published to
# a server folder), then runs the launcher in its window against a resource server it starts on loopback
# for that folder. Options pass through to the launcher: --clean (start from an empty persistent folder),
# --server URL (another resource server, nothing is served), --screen WxH, --safe-area x,y,w,h,
# --cutout x,y,w,h, --frames N, --screenshot FILE, and the application facts (--app-version TEXT,
# --reachability NAME, --language NAME, --persistent-data DIR, ...).
set -euo pipefail
# Paths on the command line (--screenshot, --persistent-data, ...) are the caller's: the launcher runs from
# where run.sh was started, the build from the repository.
caller=$PWD
cd "$(dirname "$0")"
repo=$PWD
source ./scripts/prerequisites.sh
source ./scripts/build-sample.sh
install_prerequisites
build_sample .build/sample
dotnet build src/Launcher/Launcher.csproj -c Release -v quiet -nologo -clp:NoSummary
launcher=(dotnet "$repo/src/Launcher/bin/Release/net10.0/Launcher.dll" --data-path "$repo/.build/sample/app" --serve "$repo/.build/sample/server" "$@")
cd "$caller"
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "${launcher[@]}"
fi
exec "${launcher[@]}"
