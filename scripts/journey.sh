#!/usr/bin/env bash
# A patient's first days in the real window, one program run a day on the same data folder (each
# run is a restart), in English and German. Screenshots go to out/journey/<lang>/.
# Usage: bash scripts/journey.sh [en|de ...]   (needs a display: run under xvfb-run -a -s "-screen 0 1280x1024x24")
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
dotnet build -v q -nologo "$root/src/Regrip.Desktop" >/dev/null
app="$root/src/Regrip.Desktop/bin/Debug/net10.0/Regrip.Desktop.dll"
langs=("${@:-en de}")
for lang in ${langs[@]}; do
  out="$root/out/journey/$lang"
  rm -rf "$out"; mkdir -p "$out"
  locale=en_GB.UTF-8; [ "$lang" = de ] && locale=de_DE.UTF-8
  for day in "$root"/scripts/journey/day*.script; do
    name="$(basename "$day" .script)"
    mkdir -p "$out/$name"
    echo "== $lang $name"
    (cd "$out/$name" && LANG=$locale LC_ALL=$locale dotnet "$app" --script "$day" --DataFolder "$out/data" --EchoHost 127.0.0.1 --ReportFolder "$out/reports" >"$out/$name/output.txt" 2>"$out/$name/log.txt") \
      || { echo "failed: $lang $name (see $out/$name/log.txt)"; grep -v " dbug: \| info: " "$out/$name/log.txt" | tail -20; exit 1; }
    # After the sign-out the next day starts on a store as empty as a new device's (the built-in backend's data stays).
    if [ "$name" = day5 ]; then rm -f "$out/data"/regrip.db* "$out/data"/secrets.*; fi
  done
done
