#!/usr/bin/env bash
# Cold start to the first presented frame: Regrip (its real default start, and --in-memory) against
# a bare Raylib window of the same size, in Release, under Xvfb, with a throwaway unlocked keyring
# on a private session bus as a patient's desktop has one (as .ci/run sets up for the tests).
# Every run gets its own empty data folder; the echo host and the built-in backend are loopback.
#   bash bench/coldstart.sh [RUNS]     (default 15 each, after one warm-up run each)
# With --installed: the installed Debian package (built and installed here when it is not, and then
# removed again; needs root or sudo) against the bare window published the same way (self-contained,
# ReadyToRun), both started as executables.
#   bash bench/coldstart.sh --installed [RUNS]
# With --user NAME (as root): the runs as that ordinary user, in their home, as a patient's desktop
# session is (the X library, for one, keeps its compose cache for ordinary users only). The checkout
# must be readable by them.
#   bash bench/coldstart.sh [--installed] [--user NAME] [RUNS]
# With --history: later starts on data folders with 0, 60 and 400 days of history (seeded by
# Regrip.Bench's `history --write-folders`), and the ratio of 400 days to 0 days.
#   bash bench/coldstart.sh --history [RUNS]
set -euo pipefail
cd "$(dirname "$0")/.."
installed=0 history=0 user="" runs=15
while (($#)); do
  case "$1" in
    --installed) installed=1 ;;
    --history) history=1 ;;
    --user) user="$2"; shift ;;
    *) runs="$1" ;;
  esac
  shift
done
as_user=()
if [ -n "$user" ]; then
  home="$(getent passwd "$user" | cut -d: -f6)"
  [ -n "$home" ] && [ -d "$home" ] || { echo "bench/coldstart.sh: no user $user with a home folder" >&2; exit 2; }
  as_user=(runuser -u "$user" -- env -u XDG_CACHE_HOME -u XDG_CONFIG_HOME -u XDG_DATA_HOME -u XDG_RUNTIME_DIR
    HOME="$home" USER="$user" LOGNAME="$user")
fi

if ((installed)); then
  sudo=""
  [ "$(id -u)" -eq 0 ] || sudo="sudo"
  if ! dpkg-query -W -f='${Status}' regrip 2>/dev/null | grep -q "install ok installed"; then
    bash packaging/build.sh linux-x64
    version="$(dotnet msbuild src/Regrip.Desktop/Regrip.Desktop.csproj -getProperty:Version -nologo)"
    $sudo dpkg -i "out/deb/regrip_${version}_amd64.deb" >/dev/null
  fi
  dotnet publish bench/Regrip.ColdStart -c Release -r linux-x64 --self-contained -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true \
    -o out/publish/coldstart-bare -v q -nologo >/dev/null
  bench=(out/publish/coldstart-bare/Regrip.ColdStart --installed /usr/bin/regrip)
else
  dotnet build -c Release src/Regrip.Desktop -v q -nologo >/dev/null
  dotnet build -c Release bench/Regrip.ColdStart -v q -nologo >/dev/null
  bench=(dotnet bench/Regrip.ColdStart/bin/Release/net10.0/Regrip.ColdStart.dll
    --desktop src/Regrip.Desktop/bin/Release/net10.0/Regrip.Desktop.dll)
  if ((history)); then
    seeded="$(mktemp -d)"
    dotnet run -c Release --project bench/Regrip.Bench -- history --write-folders "$seeded" >/dev/null
    chmod -R a+rX "$seeded"
    bench+=(--history "$seeded")
  fi
fi

# An installed package is removed again afterwards, as the run found it.
trap 'if [ -n "${sudo+x}" ] && [ -n "${version:-}" ]; then $sudo dpkg -r regrip >/dev/null; fi; if [ -n "${seeded:-}" ]; then rm -rf "$seeded"; fi' EXIT
"${as_user[@]}" bash bench/with-display.sh "${bench[@]}" --runs "$runs"
