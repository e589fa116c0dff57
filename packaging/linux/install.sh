#!/bin/sh
# Installs TroopRun for you alone, or removes it again.
#
#   ./install.sh                 install from this folder
#   ./install.sh --uninstall     remove what an earlier install put in place (your saves stay)
#   --prefix DIR                 install under DIR (DIR/bin, DIR/share, DIR/lib/trooprun)
#                                instead of your home folder
#
# Without --prefix: the game goes to ~/.local/lib/trooprun, the command `trooprun` to
# $XDG_BIN_HOME (else ~/.local/bin), the menu entry, icon and software-centre listing under
# $XDG_DATA_HOME (else ~/.local/share). Nothing is written outside those folders, and an
# uninstall removes only the files its install recorded.
set -eu

id=@ID@
here=$(cd "$(dirname "$0")" && pwd -P)

fail() {
    echo "install.sh: $*" >&2
    exit 1
}

usage() {
    sed -n '2,8s/^# \{0,1\}//p' "$0"
    exit "${1:-0}"
}

action=install
prefix=
while [ $# -gt 0 ]; do
    case $1 in
        --uninstall) action=uninstall ;;
        --prefix)
            [ $# -ge 2 ] || fail "--prefix needs a folder"
            prefix=$2
            shift
            ;;
        --prefix=*) prefix=${1#--prefix=} ;;
        -h | --help) usage 0 ;;
        *) echo "install.sh: unknown option: $1" >&2; usage 2 >&2 ;;
    esac
    shift
done

# An absolute folder from an XDG variable, or the default: the XDG rules say a relative one is ignored.
xdg_dir() {
    case ${1:-} in
        /*) printf '%s\n' "$1" ;;
        *) printf '%s\n' "$2" ;;
    esac
}

if [ -n "$prefix" ]; then
    case $prefix in
        /*) ;;
        *) prefix=$(pwd -P)/$prefix ;;
    esac
    prefix=${prefix%/}
    [ -n "$prefix" ] || fail "refusing to install into /"
    bindir=$prefix/bin
    datadir=$prefix/share
    libdir=$prefix/lib/trooprun
else
    case ${HOME:-} in
        /?*) ;;
        *) fail "HOME is unset, relative or /: give --prefix DIR" ;;
    esac
    home=${HOME%/}
    # Run through sudo, root would write root-owned files into someone else's home.
    if [ "$(id -u)" = 0 ] && [ "$(stat -c %u "$home")" != 0 ]; then
        fail "running as root in another user's home ($home): run it as that user, or give --prefix DIR"
    fi
    bindir=$(xdg_dir "${XDG_BIN_HOME:-}" "$home/.local/bin")
    datadir=$(xdg_dir "${XDG_DATA_HOME:-}" "$home/.local/share")
    libdir=$home/.local/lib/trooprun
fi

manifest=$libdir/installed-files.txt
marker=$libdir/.trooprun-install

refresh_menus() {
    if command -v update-desktop-database >/dev/null 2>&1; then
        update-desktop-database -q "$datadir/applications" 2>/dev/null || true
    fi
    if command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -f "$datadir/icons/hicolor/index.theme" ]; then
        gtk-update-icon-cache -q -t "$datadir/icons/hicolor" 2>/dev/null || true
    fi
}

uninstall() {
    if [ ! -f "$marker" ]; then
        echo "TroopRun is not installed in $libdir"
        return 0
    fi
    folders=
    caches=
    if [ -f "$manifest" ]; then
        while IFS= read -r entry; do
            case $entry in
                folder:/*) folders="${entry#folder:}
$folders" ;;
                cache:/*) caches="$caches${entry#cache:}
" ;;
                /*) if [ -L "$entry" ] || [ -f "$entry" ]; then rm -f -- "$entry"; fi ;;
            esac
        done <"$manifest"
    fi
    rm -rf -- "$libdir"
    refresh_menus
    # A menu cache that the install brought about, and the folders it made, deepest first, where
    # they are empty now.
    printf '%s' "$caches" | while IFS= read -r cache; do rm -f -- "$cache"; done
    printf '%s' "$folders" | while IFS= read -r folder; do
        [ -n "$folder" ] || continue
        rmdir -- "$folder" 2>/dev/null || true
    done
    echo "TroopRun removed from $libdir."
}


install_game() {
    [ -x "$here/lib/TroopRun" ] && [ -f "$here/share/applications/$id.desktop" ] ||
        fail "run install.sh from the unpacked TroopRun folder"
    case $libdir in
        "$here" | "$here"/*) fail "this folder is the installed game; use --uninstall to remove it" ;;
    esac

    # The menu entry quotes the path; these characters would need escapes that menus read differently.
    case $libdir in
        *[\"\`\$\\%]* | *"
"*) fail "the folder $libdir holds a character that a menu entry cannot take (\" \` \$ \\ %); give --prefix DIR" ;;
    esac

    # An earlier install (this version or another) goes first, by its own record.
    [ -f "$marker" ] && uninstall >/dev/null
    [ -e "$libdir" ] && fail "$libdir exists and is not a TroopRun install: move it away first"

    # The folders that are not there yet, outermost first, so that an uninstall can take them away again.
    made=
    for target in "$libdir" "$bindir" "$datadir/applications" "$datadir/icons/hicolor/256x256/apps" "$datadir/metainfo"; do
        missing=
        folder=$target
        while [ ! -d "$folder" ]; do
            missing="$folder
$missing"
            folder=$(dirname "$folder")
        done
        made="$made$missing"
        mkdir -p "$target"
    done
    : >"$marker"
    cp -R "$here/lib" "$here/trooprun" "$here/install.sh" "$here/README.txt" "$here/licenses" "$libdir/"
    [ -f "$here/CHANGELOG.md" ] && cp "$here/CHANGELOG.md" "$libdir/"

    desktop=$datadir/applications/$id.desktop
    icon=$datadir/icons/hicolor/256x256/apps/$id.png
    metainfo=$datadir/metainfo/$id.metainfo.xml
    link=$bindir/trooprun
    : >"$manifest"
    printf '%s' "$made" | while IFS= read -r folder; do
        case $folder in
            "$libdir" | "$libdir"/* | "") ;;
            *) printf 'folder:%s\n' "$folder" >>"$manifest" ;;
        esac
    done
    for file in "$desktop" "$icon" "$metainfo" "$link"; do printf '%s\n' "$file" >>"$manifest"; done
    for cache in "$datadir/applications/mimeinfo.cache" "$datadir/icons/hicolor/icon-theme.cache"; do
        [ -e "$cache" ] || printf 'cache:%s\n' "$cache" >>"$manifest"
    done

    # The menu entry starts the game by its full path: ~/.local/bin is not always on a desktop's PATH.
    exec_line=$(printf '%s' "$libdir/trooprun" | sed 's/[\\&|]/\\&/g')
    sed "s|^Exec=.*|Exec=\"$exec_line\"|" "$here/share/applications/$id.desktop" >"$desktop"
    cp "$here/share/icons/hicolor/256x256/apps/$id.png" "$icon"
    cp "$here/share/metainfo/$id.metainfo.xml" "$metainfo"
    ln -sfn "$libdir/trooprun" "$link"
    refresh_menus

    echo "TroopRun installed in $libdir."
    echo "Start it from your applications menu, or with: $link"
    case ":${PATH:-}:" in
        *":$bindir:"*) ;;
        *) echo "($bindir is not on your PATH, so the plain command trooprun is not found there.)" ;;
    esac
    echo "To remove it: $libdir/install.sh --uninstall"
}

case $action in
    install) install_game ;;
    uninstall) uninstall ;;
esac
