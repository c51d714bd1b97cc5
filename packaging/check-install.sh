#!/usr/bin/env bash
# Installs the Debian package on this machine as a patient would, starts the installed program on
# a throwaway data folder until its first frame, then removes the package and checks that nothing
# of it is left and that the data folder is as the program left it. Needs root (or sudo) and a
# display (run it under xvfb-run, as .ci/run does).
#   bash packaging/check-install.sh [out/deb/regrip_VERSION_amd64.deb]
set -euo pipefail
cd "$(dirname "$0")/.."
version="$(dotnet msbuild src/Regrip.Desktop/Regrip.Desktop.csproj -getProperty:Version -nologo)"
deb="${1:-out/deb/regrip_${version}_amd64.deb}"
[ -f "$deb" ] || { echo "check-install: no package at $deb (bash packaging/build.sh makes it)" >&2; exit 2; }
sudo=""
[ "$(id -u)" -eq 0 ] || sudo="sudo"
fail() { echo "check-install: $*" >&2; exit 1; }

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
data="$work/data"
mkdir -p "$data"

# A package left by an interrupted run would hide what this one installs.
if dpkg-query -W -f='${Status}' regrip 2>/dev/null | grep -q installed; then $sudo dpkg -r regrip >/dev/null; fi

# dpkg -i fails when a dependency is missing; apt-get install -f then brings it and finishes the install.
$sudo dpkg -i "$deb" >"$work/dpkg.log" 2>&1 || true
DEBIAN_FRONTEND=noninteractive $sudo apt-get install -f -y -qq --no-install-recommends </dev/null >>"$work/dpkg.log" 2>&1 \
  || { tail -n 20 "$work/dpkg.log" >&2; fail "apt-get install -f failed"; }
dpkg-query -W -f='${Status}' regrip | grep -q "install ok installed" || { tail -n 20 "$work/dpkg.log" >&2; fail "the package is not installed"; }
dpkg -L regrip > "$work/listed"
desktop-file-validate /usr/share/applications/regrip.desktop || fail "the installed desktop entry is not valid"
[ "$(command -v regrip)" = /usr/bin/regrip ] || fail "regrip is not on the PATH"
[ "$(regrip --version)" = "Regrip $(dpkg-query -W -f='${Version}' regrip)" ] || fail "regrip --version ($(regrip --version)) is not the package's version"

# The installed program must find every native library it loads: none of them may be unresolved.
if find /opt/regrip -name '*.so*' -exec ldd {} + 2>/dev/null | grep -v liblttng | grep -q "not found"; then
  find /opt/regrip -name '*.so*' -exec ldd {} + | grep "not found" >&2
  fail "a native library of the package cannot be resolved"
fi

# Started from a clean environment the way a menu entry starts it, with nothing pointing at a backend.
run() { env -u REGRIP_BackendUrl HOME="$work/home" XDG_DATA_HOME="$work/xdg" XDG_CONFIG_HOME="$work/config" regrip --data-folder "$data" --EchoHost 127.0.0.1 "$@"; }
mkdir -p "$work/home"
run --exit-after-first-frame >"$work/first.out" 2>"$work/first.err" || { cat "$work/first.err" >&2; fail "the installed program exited with $?"; }
grep -qx "regrip: first frame presented" "$work/first.out" || { cat "$work/first.out" "$work/first.err" >&2; fail "no first frame"; }
run --frames 10 --screenshot "$work/installed.png" >/dev/null 2>"$work/shot.err" || { cat "$work/shot.err" >&2; fail "the scripted run failed"; }
[ -s "$work/installed.png" ] || fail "no screenshot"
mkdir -p out/packaging && cp "$work/installed.png" out/packaging/installed.png
[ -n "$(ls -A "$data")" ] || fail "the program wrote nothing into its data folder"

# The user's data as the program left it: every file with its content.
snapshot() { (cd "$data" && find . -printf '%y %p\n' | sort && find . -type f -exec sha256sum {} + | sort -k2); }
snapshot > "$work/data.before"

$sudo dpkg -r regrip >"$work/remove.log" 2>&1 || { cat "$work/remove.log" >&2; fail "dpkg -r failed"; }
# Nothing of the package is left: a listed path that is still there must be a shared folder that
# another package owns (/usr/share/icons/hicolor, ...).
left=()
while IFS= read -r path; do
  [ -e "$path" ] || [ -L "$path" ] || continue
  if [ -d "$path" ] && [ ! -L "$path" ] && dpkg-query -S "$path" >/dev/null 2>&1; then continue; fi
  [ -d "$path" ] && [ "$path" = /. ] && continue
  left+=("$path")
done < "$work/listed"
((${#left[@]} == 0)) || { printf '  %s\n' "${left[@]}" >&2; fail "the removal left ${#left[@]} of the package's paths"; }
[ ! -e /opt/regrip ] || fail "/opt/regrip is still there"
! command -v regrip >/dev/null || fail "regrip is still on the PATH"

snapshot > "$work/data.after"
diff -u "$work/data.before" "$work/data.after" >&2 || fail "the removal changed the data folder"
echo "check-install: installed $(wc -l < "$work/listed") paths, first frame drawn, removed cleanly; the data folder ($(find "$data" -type f | wc -l) files) is untouched"
