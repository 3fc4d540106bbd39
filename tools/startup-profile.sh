#!/usr/bin/env bash
# Records the start-up profile that ships beside a build whose code is compiled as it runs (the JIT and
# ReadyToRun builds; see src/Tapolis.Desktop/platform/StartupProfile.cs). A player's first start ever has
# no profile of its own, so it would compile its whole first frame on the main thread; with this one it
# compiles on a spare core what this very build's first start compiled. The profile holds the identity of
# every assembly it names, so it is recorded here, from the binaries in DIR themselves: one first start
# with empty folders on a private X server, quitting after a second of play.
#
#   tools/startup-profile.sh DIR     DIR holds Tapolis.Desktop.dll (a build or a publish of the game)
#
# Without an X server (package xvfb) it says so and records nothing: the build works as well, only its
# first start is slower. A recording start that fails is a broken build, and fails this script.
set -euo pipefail
dir="$(cd "${1:?usage: tools/startup-profile.sh DIR}" && pwd)"
[ -f "$dir/Tapolis.Desktop.dll" ] || { echo "startup-profile: no Tapolis.Desktop.dll in $dir" >&2; exit 2; }
rm -f "$dir/startup.jitprofile"
if ! command -v xvfb-run >/dev/null; then
    echo "startup-profile: xvfb-run is missing (package xvfb); $dir ships no start-up profile" >&2
    exit 0
fi
# A self-contained build carries its own runtime and must be recorded on it: the profile names the
# runtime's own assemblies too, and those of another runtime would not match.
if [ -f "$dir/libcoreclr.so" ]; then game=("$dir/Tapolis.Desktop"); else game=(dotnet "$dir/Tapolis.Desktop.dll"); fi
home="$(mktemp -d "${TMPDIR:-/tmp}/tapolis-profile.XXXXXX")"
trap 'rm -rf "$home"' EXIT
HOME="$home" XDG_DATA_HOME="$home/data" XDG_STATE_HOME="$home/state" XDG_CONFIG_HOME="$home/config" \
    ALSOFT_DRIVERS=null timeout 180 xvfb-run -a -s "-screen 0 1920x1080x24 -nolisten tcp" \
    "${game[@]}" --frames 60 >"$home/run.log" 2>&1 \
    || { echo "startup-profile: the first start of $dir failed" >&2; tail -n 20 "$home/run.log" >&2; exit 1; }
profile="$home/state/tapolis/startup.jitprofile"
[ -s "$profile" ] || { echo "startup-profile: the first start of $dir wrote no profile" >&2; tail -n 20 "$home/run.log" >&2; exit 1; }
install -m 0644 "$profile" "$dir/startup.jitprofile"
