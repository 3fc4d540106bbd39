#!/usr/bin/env bash
# Makes the release archives from this checkout:
#   dist/tapolis-VERSION-linux-x64.tar.gz   NativeAOT, self-contained, with the desktop entry, icons,
#                                           AppStream metainfo and install.sh
#   dist/tapolis-VERSION-win-x64.zip        self-contained ReadyToRun, cross-built here
# VERSION is the one in Directory.Build.props.
#
# usage: tools/release.sh [--linux-only | --windows-only] [--dist DIR] [--linux-build aot|r2r|jit]
#                         [--unpacked]
#   --dist DIR      where the archives go (default: dist/ in the checkout)
#   --linux-build   how the Linux executable is compiled (default aot; see packaging/Release.props)
#   --unpacked      also keep each archive's folder beside it
# Environment: TAPOLIS_HOMEPAGE, the site the metainfo points to for its screenshots.
set -euo pipefail

root="$(cd "$(dirname "$0")/.." && pwd)"
dist="$root/dist"
targets=(linux windows)
linux_build=aot
keep_unpacked=0
while [ $# -gt 0 ]; do
    case "$1" in
        --linux-only) targets=(linux) ;;
        --windows-only) targets=(windows) ;;
        --dist) dist="${2:?--dist needs a folder}"; shift ;;
        --linux-build) linux_build="${2:?--linux-build needs aot, r2r or jit}"; shift ;;
        --unpacked) keep_unpacked=1 ;;
        -h|--help) sed -n '2,15p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) echo "release: unknown option $1 (see --help)" >&2; exit 2 ;;
    esac
    shift
done
case "$linux_build" in aot|r2r|jit) ;; *) echo "release: --linux-build must be aot, r2r or jit" >&2; exit 2 ;; esac

mkdir -p "$dist"
dist="$(cd "$dist" && pwd)"
project="$root/src/Tapolis.Desktop/Tapolis.Desktop.csproj"
version="$(dotnet msbuild "$project" -getProperty:Version -nologo | tr -d '[:space:]')"
case "$version" in
    ''|*[!0-9A-Za-z.+-]*) echo "release: unusable version '$version' in Directory.Build.props" >&2; exit 1 ;;
esac
homepage="${TAPOLIS_HOMEPAGE:-https://tapolis.example}"
# The release date: the last commit's, so the same checkout always makes the same metainfo.
epoch="$(git -C "$root" log -1 --format=%ct 2>/dev/null || date +%s)"
release_date="$(date -u -d "@$epoch" +%Y-%m-%d)"

# Builds go through a private artifacts folder: a developer's bin/ and obj/ are never touched.
work="$(mktemp -d "${TMPDIR:-/tmp}/tapolis-release.XXXXXX")"
trap 'rm -rf "$work"' EXIT

publish() { # RID BUILD OUT
    echo "release: publishing $1 ($2) ..."
    dotnet publish "$project" -c Release -r "$1" -p:TapolisBuild="$2" \
        --artifacts-path "$work/artifacts" -o "$3" -nologo -v:q -clp:NoSummary
    # Symbols and the compiler's leftovers are not for players.
    find "$3" \( -name '*.pdb' -o -name '*.dbg' -o -name '*.xml' \) -delete
}

linux() {
    local name="tapolis-$version-linux-x64"
    local stage="$work/$name"
    publish linux-x64 "$linux_build" "$stage"
    # Where code is compiled as it runs, the player's first start gets the profile of this build's own.
    if [ "$linux_build" != aot ]; then "$root/tools/startup-profile.sh" "$stage"; fi
    mv "$stage/Tapolis.Desktop" "$stage/tapolis"
    install -m 0755 "$root/packaging/linux/install.sh" "$stage/install.sh"
    install -D -m 0644 "$root/packaging/linux/tapolis.desktop" "$stage/share/applications/tapolis.desktop"
    local metainfo="$stage/share/metainfo/example.tapolis.Tapolis.metainfo.xml"
    mkdir -p "$(dirname "$metainfo")"
    sed -e "s|@VERSION@|$version|g" -e "s|@DATE@|$release_date|g" -e "s|@HOMEPAGE@|$homepage|g" \
        "$root/packaging/linux/tapolis.metainfo.xml" > "$metainfo"
    for size in 16 24 32 48 64 128 256 512; do
        install -D -m 0644 "$root/packaging/icons/tapolis-$size.png" "$stage/share/icons/hicolor/${size}x${size}/apps/tapolis.png"
    done
    if command -v desktop-file-validate >/dev/null; then
        desktop-file-validate "$stage/share/applications/tapolis.desktop"
    else
        echo "release: desktop-file-validate is missing (package desktop-file-utils); the entry is not checked" >&2
    fi
    if command -v appstreamcli >/dev/null; then
        appstreamcli validate --no-net "$metainfo" >/dev/null
    else
        echo "release: appstreamcli is missing (package appstream); the metainfo is not checked" >&2
    fi
    local archive="$dist/$name.tar.gz"
    tar -C "$work" --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$epoch" -cf - "$name" | gzip -9n > "$archive.tmp"
    mv "$archive.tmp" "$archive"
    if [ "$keep_unpacked" = 1 ]; then rm -rf "${dist:?}/$name"; cp -a "$stage" "$dist/$name"; fi
    echo "release: $archive ($(du -h "$archive" | cut -f1))"
}

windows() {
    command -v zip >/dev/null || { echo "release: the Windows archive needs zip (package zip)" >&2; exit 1; }
    local name="tapolis-$version-win-x64"
    local stage="$work/$name"
    publish win-x64 r2r "$stage"
    mv "$stage/Tapolis.Desktop.exe" "$stage/Tapolis.exe"
    local archive="$dist/$name.zip"
    rm -f "$archive.tmp"
    (cd "$work" && find "$name" -exec touch -h -d "@$epoch" {} + && find "$name" -type f | LC_ALL=C sort | zip -X -q -9 "$archive.tmp" -@)
    mv "$archive.tmp" "$archive"
    if [ "$keep_unpacked" = 1 ]; then rm -rf "${dist:?}/$name"; cp -a "$stage" "$dist/$name"; fi
    echo "release: $archive ($(du -h "$archive" | cut -f1))"
}

for target in "${targets[@]}"; do "$target"; done
