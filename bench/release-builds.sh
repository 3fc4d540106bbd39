#!/usr/bin/env bash
# Publishes the game and the bare window the three ways a release can be built (jit, r2r, aot: see
# packaging/Release.props) into OUT, packs each as the release packs it, and prints the archive sizes.
# Whole-process figures then compare each pair side by side, for example start to first frame:
#   /usr/bin/time -v OUT/game-aot/Tapolis.Desktop --frames 1 --data-dir /tmp/bench-data
#   /usr/bin/time -v OUT/bare-aot/Tapolis.BareWindow --frames 1
# (under xvfb-run -a -s "-screen 0 1920x1080x24" on a machine without a display).
#
# usage: bench/release-builds.sh OUT [BUILD...]   (all three when no BUILD is named)
# Start to first frame of each pair, side by side: bench/first-frame.sh OUT
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="${1:?usage: bench/release-builds.sh OUT [BUILD...]}"
shift
builds=(jit r2r aot)
[ $# -eq 0 ] || builds=("$@")
mkdir -p "$out"
out="$(cd "$out" && pwd)"
work="$(mktemp -d "${TMPDIR:-/tmp}/tapolis-bench.XXXXXX")"
trap 'rm -rf "$work"' EXIT

printf '%-10s %-5s %12s %12s\n' app build folder archive
for build in "${builds[@]}"; do
    for app in game bare; do
        case "$app" in
            game) project="$root/src/Tapolis.Desktop/Tapolis.Desktop.csproj" ;;
            bare) project="$root/bench/Tapolis.BareWindow/Tapolis.BareWindow.csproj" ;;
        esac
        dir="$out/$app-$build"
        rm -rf "$dir"
        dotnet publish "$project" -c Release -r linux-x64 -p:TapolisBuild="$build" \
            --artifacts-path "$work/artifacts" -o "$dir" -nologo -v:q -clp:NoSummary >"$work/publish.log" 2>&1 \
            || { cat "$work/publish.log" >&2; exit 1; }
        find "$dir" \( -name '*.pdb' -o -name '*.dbg' \) -delete
        # The game's builds that compile as they run ship the profile of their own first start, as the release does.
        if [ "$app" = game ] && [ "$build" != aot ]; then "$root/tools/startup-profile.sh" "$dir"; fi
        tar -C "$out" -czf "$work/$app-$build.tar.gz" "$app-$build"
        printf '%-10s %-5s %12s %12s\n' "$app" "$build" "$(du -sb "$dir" | cut -f1)" "$(stat -c %s "$work/$app-$build.tar.gz")"
    done
done
