#!/usr/bin/env bash
# Ready to sign in: spawn to the first login the built-in backend answers, with the backend started
# beside the window and after the first frame, against a bare Raylib window; in Release, under Xvfb,
# with a throwaway unlocked keyring on a private session bus (bench/with-display.sh).
#   bash bench/ready.sh [RUNS]     (default 7 each, after one warm-up run each)
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-7}"

dotnet build -c Release src/Regrip.Desktop -v q -nologo >/dev/null
dotnet build -c Release bench/Regrip.ColdStart -v q -nologo >/dev/null
dotnet build -c Release bench/Regrip.Bench -v q -nologo >/dev/null

bash bench/with-display.sh dotnet bench/Regrip.Bench/bin/Release/net10.0/Regrip.Bench.dll ready --runs "$runs"
