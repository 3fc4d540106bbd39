#!/bin/sh
# Installs Tapolis for the current user, or removes it again. No root is needed.
#
#   ./install.sh               install from this folder
#   ./install.sh --uninstall   remove what an install put in place; the save is kept
#
# Where things go:
#   ~/.local/lib/tapolis/                                the game
#   ~/.local/bin/tapolis                                 the command that starts it
#   $XDG_DATA_HOME/applications/tapolis.desktop          the menu entry
#   $XDG_DATA_HOME/icons/hicolor/NxN/apps/tapolis.png    the icons
#   $XDG_DATA_HOME/metainfo/example.tapolis.Tapolis.metainfo.xml
# ($XDG_DATA_HOME is ~/.local/share when unset.) The save lives in $XDG_DATA_HOME/tapolis and is
# never touched here.
set -eu

: "${HOME:?HOME is not set}"
data_home="${XDG_DATA_HOME:-$HOME/.local/share}"
case "$data_home" in /*) ;; *) data_home="$HOME/.local/share" ;; esac
lib_dir="$HOME/.local/lib/tapolis"
bin_link="$HOME/.local/bin/tapolis"
entry="$data_home/applications/tapolis.desktop"
metainfo="$data_home/metainfo/example.tapolis.Tapolis.metainfo.xml"
icons="$data_home/icons/hicolor"
sizes="16 24 32 48 64 128 256 512"
marker=".tapolis-install"

refresh_caches() {
    command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data_home/applications" 2>/dev/null || true
    command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true
}

uninstall() {
    if [ -e "$lib_dir" ] && [ ! -e "$lib_dir/$marker" ]; then
        echo "tapolis: $lib_dir was not made by this installer; leaving it alone" >&2
        exit 1
    fi
    rm -f "$entry" "$metainfo"
    for size in $sizes; do rm -f "$icons/${size}x${size}/apps/tapolis.png"; done
    # The command is removed only while it is the link this installer made.
    if [ -L "$bin_link" ] && [ "$(readlink "$bin_link")" = "$lib_dir/tapolis" ]; then rm -f "$bin_link"; fi
    rm -rf "$lib_dir"
    refresh_caches
    echo "Tapolis is uninstalled. Your save is still in $data_home/tapolis."
}

install_here() {
    here="$(cd "$(dirname "$0")" && pwd)"
    if [ ! -x "$here/tapolis" ] || [ ! -f "$here/share/applications/tapolis.desktop" ]; then
        echo "tapolis: run install.sh from the unpacked release folder" >&2
        exit 1
    fi
    if [ "$here" = "$lib_dir" ]; then
        echo "tapolis: this copy is the installed one; run the install.sh of a newer release, or --uninstall" >&2
        exit 1
    fi
    if [ -e "$lib_dir" ] && [ ! -e "$lib_dir/$marker" ]; then
        echo "tapolis: $lib_dir exists and was not made by this installer; leaving it alone" >&2
        exit 1
    fi

    # A new copy is put together beside the old one and then swapped in, so a failed install
    # leaves the previous one working.
    mkdir -p "$HOME/.local/lib"
    staging="$lib_dir.new.$$"
    rm -rf "$staging"
    cp -R "$here/." "$staging"
    : > "$staging/$marker"
    rm -rf "$lib_dir.old.$$"
    if [ -e "$lib_dir" ]; then mv "$lib_dir" "$lib_dir.old.$$"; fi
    mv "$staging" "$lib_dir"
    rm -rf "$lib_dir.old.$$"

    mkdir -p "$(dirname "$bin_link")" "$(dirname "$entry")" "$(dirname "$metainfo")"
    if [ -e "$bin_link" ] && [ ! -L "$bin_link" ]; then
        echo "tapolis: $bin_link is not ours; the game is still in $lib_dir" >&2
    else
        ln -sfn "$lib_dir/tapolis" "$bin_link"
    fi

    # The entry starts the installed executable by its full path, so it works whether or not
    # ~/.local/bin is on the PATH. Quoted as the desktop entry format asks.
    exec_line="Exec=\"$(printf '%s' "$lib_dir/tapolis" | sed -e 's/[\\"`$]/\\\\&/g')\""
    EXEC_LINE="$exec_line" awk '/^Exec=/ { print ENVIRON["EXEC_LINE"]; next } { print }' \
        "$lib_dir/share/applications/tapolis.desktop" > "$entry.tmp"
    mv "$entry.tmp" "$entry"
    cp "$lib_dir/share/metainfo/example.tapolis.Tapolis.metainfo.xml" "$metainfo"
    for size in $sizes; do
        mkdir -p "$icons/${size}x${size}/apps"
        cp "$lib_dir/share/icons/hicolor/${size}x${size}/apps/tapolis.png" "$icons/${size}x${size}/apps/tapolis.png"
    done
    refresh_caches
    echo "Tapolis is installed: find it in your applications menu, or run $bin_link"
    case ":${PATH:-}:" in *":$HOME/.local/bin:"*) ;; *) echo "(~/.local/bin is not on your PATH; the menu entry works all the same)" ;; esac
}

case "${1:-}" in
    "") install_here ;;
    --uninstall) uninstall ;;
    -h|--help) sed -n '2,16p' "$0" | sed 's/^# \{0,1\}//' ;;
    *) echo "tapolis: unknown option $1 (use --uninstall, or nothing to install)" >&2; exit 2 ;;
esac
