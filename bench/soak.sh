#!/usr/bin/env bash
# Soak: the program in the real window under Xvfb, on real stores and its built-in loopback backend,
# registers and measures the healthy hand once, then for MINUTES of wall time alternates idling on
# the menu (the real paced loop) with a day's exercise and questionnaire, one program day per round.
# Each round prints the resident memory and the managed heap live after a full collection; an outside
# sampler records the resident memory every 5 s. Memory counts as flat when the last two minutes
# stay within 5 % of the two minutes after the warm-up.
#   bash bench/soak.sh [MINUTES]     (default 30; results in out/soak/)
#   bash bench/soak.sh --summary     (the summary of the last run again)
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="$root/out/soak"

# The first sixth of the run (five minutes of thirty) is warm-up: methods reach their optimized
# code, caches and the backend's database fill. Its next two minutes are the baseline; the last two
# minutes are compared with it. The managed heap is compared by rounds (live after a full collection).
summarize() {
  awk -F, 'NR > 1 { t[n] = $1; r[n] = $2; n++ }
    END {
      if (n < 12) { printf "only %d resident samples: the soak did not run long enough\n", n; exit 1 }
      end = t[n - 1]; warm = end / 6; base_to = warm + 120; last_from = end - 120
      for (i = 0; i < n; i++) {
        if (t[i] >= warm && t[i] < base_to) { b += r[i]; nb++ }
        if (t[i] >= last_from) { l += r[i]; nl++ }
        if (t[i] >= warm && r[i] > rmax) rmax = r[i]
      }
      b /= nb; l /= nl; d = (l - b) / b
      printf "resident over %d s: after %d s of warm-up %.0f KiB, in the last two minutes %.0f KiB (%+.1f %%), highest %d KiB\n", end, warm, b, l, d * 100, rmax
      printf "%s\n", (d <= 0.05 && d >= -0.05) ? "resident memory flat within 5 %" : "resident memory NOT flat within 5 %"
    }' "$out/resident.csv"
  grep '^memory' "$out/output.txt" | awk '
    { match($0, /managed live [0-9]+/); h[n] = substr($0, RSTART + 13, RLENGTH - 13); match($0, /managed committed [0-9]+/); c[n] = substr($0, RSTART + 18, RLENGTH - 18); n++ }
    END {
      k = int(n / 6); if (k < 1) k = 1
      for (i = k; i < k + 3 && i < n; i++) { h0 += h[i]; c0 += c[i]; m0++ }
      for (i = n - 3; i < n; i++) { h1 += h[i]; c1 += c[i] }
      h0 /= m0; c0 /= m0; h1 /= 3; c1 /= 3
      printf "%d rounds; managed live after warm-up %.0f KiB, at the end %.0f KiB (%+.1f %%); managed committed %.0f -> %.0f KiB\n", n, h0, h1, (h1 - h0) * 100 / h0, c0, c1
    }'
}
if [ "${1:-}" = --summary ]; then summarize | tee "$out/summary.txt"; exit 0; fi

minutes="${1:-30}"
rm -rf "$out"; mkdir -p "$out/data"
idle="${SOAK_IDLE:-30}"
# Enough rounds to fill the time even if the exercises took none; the sampler stops the run on time.
rounds=$(( minutes * 60 / idle + 2 ))

{
  sed -n '/^date /,/^# The first big fist/p' "$root/scripts/journey/day1.script" | grep -v '^screenshot\|^#'
  # The day stays the same: the time slot is chosen once per run. A sign-out and sign-in every five
  # rounds clears the day's sets, so the five exercises of the morning never run out. The login
  # form keeps the e-mail address after a sign-out, so it is typed only the first time.
  for ((i = 0; i < rounds; i++)); do
    cat <<ROUND
show MENU
frames 30
memory
idle $idle
scroll Screens/MENU/Body/Scroll 1
press Screens/MENU/Body/Scroll/Content/StartExercises
frames 10
press Screens/EXCERCISE_SELECT/Body/Slot0/Exercise$(( i % 5 ))
frames 20
press Screens/EXCERCISE_SELECT/Starter/Start
pose size 0.3
pose fist 0.6
wait 4
pose open
pose wrist 15
wait 4
pose wrist -15
pose rotate 50
wait 4
pose wrist 0
pose rotate 90
pose size 0.4
wait-for Screens/EXCERCISE_SELECT/Body/Hint 180
ROUND
    if (( i % 5 == 4 )); then cat <<ROUND
show MENU
scroll Screens/MENU/Body/Scroll 0
press Screens/MENU/Body/Scroll/Content/Questionnaire
press Screens/QUESTIONARE_DAY/Body/Q_PAIN/Answers/A$(( i % 5 + 1 ))
press Screens/QUESTIONARE_DAY/Body/Q_SWELLING/Answers/A2
press Screens/QUESTIONARE_DAY/Body/Q_STIFFNESS/Answers/A$(( (i + 2) % 5 + 1 ))
press Screens/QUESTIONARE_DAY/Body/Q_USE/Answers/A3
press Screens/QUESTIONARE_DAY/Body/Q_MOOD/Answers/A1
press Screens/QUESTIONARE_DAY/Body/Submit
wait-for Screens/MENU
wait 3
press Screens/MENU/Header/SignOut
wait-for Popups/SignOut
press Popups/SignOut/Card/Confirm
wait-for Screens/LOGIN_REGISTER
press Screens/LOGIN_REGISTER/Page/SignIn
$( (( i == 4 )) && echo "type Screens/LOGIN/Body/Email zoe@example.org" )
type Screens/LOGIN/Body/Password "Hand-Heal-2026!"
press Screens/LOGIN/Body/SignIn
wait-for Screens/MENU
ROUND
    fi
  done
  echo memory
} > "$out/soak.script"

dotnet build -c Release -v q -nologo "$root/src/Regrip.Desktop" >/dev/null
app="$root/src/Regrip.Desktop/bin/Release/net10.0/Regrip.Desktop.dll"
run=(dotnet "$app" --script "$out/soak.script" --DataFolder "$out/data" --EchoHost 127.0.0.1)
command -v dbus-run-session >/dev/null && [ -z "${DBUS_SESSION_BUS_ADDRESS:-}" ] && run=(dbus-run-session -- "${run[@]}")
(cd "$out" && exec xvfb-run -a -s "-screen 0 1280x1024x24" "${run[@]}" >"$out/output.txt" 2>"$out/log.txt") &
runner=$!

# The program is the dotnet process running the app; sample its resident memory until the time is up.
start=$(date +%s)
pid=""
echo "seconds,resident_kib" > "$out/resident.csv"
while kill -0 "$runner" 2>/dev/null; do
  [ -z "$pid" ] && pid="$(pgrep -n -f "^dotnet $app --script" || true)"
  now=$(( $(date +%s) - start ))
  if [ -n "$pid" ] && [ -r "/proc/$pid/status" ]; then
    echo "$now,$(awk '/^VmRSS/ {print $2}' "/proc/$pid/status")" >> "$out/resident.csv"
  fi
  if (( now >= minutes * 60 )); then
    # Time is up: the rounds left are spares.
    kill -TERM "$pid" 2>/dev/null || true
    sleep 5
    kill -KILL "$pid" 2>/dev/null || true
    break
  fi
  sleep 5
done
wait "$runner" 2>/dev/null || true

if grep "^Script failed" "$out/log.txt"; then exit 1; fi
summarize | tee "$out/summary.txt"
