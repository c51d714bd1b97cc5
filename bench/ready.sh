#!/usr/bin/env bash
# Ready to sign in: spawn to the first login the built-in backend answers, with the backend started
# beside the window and after the first frame, against a bare Raylib window; under Xvfb, with a
# throwaway unlocked keyring on a private session bus (bench/with-display.sh).
#   bash bench/ready.sh [RUNS]               the Release build, started with dotnet (default 7 runs each, after one warm-up)
#   bash bench/ready.sh --published [RUNS]   both published self-contained, composite ReadyToRun, as a patient installs them
set -euo pipefail
cd "$(dirname "$0")/.."
published=()
if [ "${1:-}" = "--published" ]; then published=(--published); shift; fi
runs="${1:-7}"

if ((${#published[@]})); then
  # The program as packaging/build.sh publishes it; the bare window published the same way.
  rm -rf src/Regrip.Desktop/obj/Release/net10.0/linux-x64/R2R
  dotnet publish src/Regrip.Desktop -p:PublishProfile=linux-x64 -o out/publish/linux-x64 -v q -nologo >/dev/null
  dotnet publish bench/Regrip.ColdStart -c Release -r linux-x64 --self-contained -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true \
    -o out/publish/coldstart-bare -v q -nologo >/dev/null
else
  dotnet build -c Release src/Regrip.Desktop -v q -nologo >/dev/null
  dotnet build -c Release bench/Regrip.ColdStart -v q -nologo >/dev/null
fi
dotnet build -c Release bench/Regrip.Bench -v q -nologo >/dev/null

bash bench/with-display.sh dotnet bench/Regrip.Bench/bin/Release/net10.0/Regrip.Bench.dll ready "${published[@]}" --runs "$runs"
