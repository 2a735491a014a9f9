#!/bin/sh
# Zorbly Touch: installs the game for you alone, into your own folders (no root needed).
#
#   ./install.sh               install it, or update an earlier install
#   ./install.sh --uninstall   remove it again (also: uninstall.sh in the installed game folder)
#
# Where it goes (XDG_DATA_HOME, when it is set to an absolute folder, stands for ~/.local/share):
#   the game         ~/.local/share/@INSTALL_DIR@/
#   a command        ~/.local/bin/@COMMAND@
#   the menu entry   ~/.local/share/applications/@APP_ID@.desktop
#   its icons        ~/.local/share/icons/hicolor/<size>/apps/@APP_ID@.png
#   AppStream data   ~/.local/share/metainfo/@APP_ID@.metainfo.xml
# Your saved progress lives apart, in ~/.local/share/zorbly-touch/, and is never touched here.
set -eu
LC_ALL=C
export LC_ALL

app_id='@APP_ID@'
command_name='@COMMAND@'
install_dir_name='@INSTALL_DIR@'
program_name='ZorblyTouch'

say() { printf '%s\n' "$*"; }
fail() { printf 'install.sh: %s\n' "$*" >&2; exit 1; }

# Every folder written to is a plain absolute path that a menu entry can carry as it is: anything
# odder is refused rather than guessed at.
check_path() {
    case "$2" in
        /*) ;;
        *) fail "$1 is not an absolute path: '$2'" ;;
    esac
    case "$2" in
        *[[:cntrl:]]*) fail "$1 holds a control character (a new line, a tab...); refused" ;;
        *'"'* | *'`'* | *'$'* | *\\* | *'%'*) fail "$1 holds one of \" \` \$ \\ %, which a menu entry cannot carry: '$2'" ;;
    esac
    case "$2/" in
        */./* | */../*) fail "$1 holds a '.' or '..' part: '$2'" ;;
    esac
}

mode=install
case "${1:-}" in
    --uninstall) mode=uninstall ;;
    '') if [ "$(basename -- "$0")" = uninstall.sh ]; then mode=uninstall; fi ;;
    -h | --help)
        sed -n '2,12p' "$0" | sed 's/^# \{0,1\}//'
        exit 0 ;;
    *) fail "unknown option '$1' (use --uninstall, or nothing to install)" ;;
esac
[ $# -le 1 ] || fail "one option at most"

[ -n "${HOME:-}" ] || fail "HOME is not set"
check_path HOME "$HOME"
home=$HOME
while [ "${home%/}" != "$home" ]; do home=${home%/}; done
[ -n "$home" ] || fail "HOME is the root folder; refused"
[ -d "$home" ] || fail "HOME ($home) is not a folder"

data_home=${XDG_DATA_HOME:-}
case "$data_home" in
    '') data_home="$home/.local/share" ;;
    /*) ;;
    *)
        # The XDG rules: a relative path in these variables is invalid and is ignored.
        say "XDG_DATA_HOME ('$data_home') is not an absolute path, so it is ignored"
        data_home="$home/.local/share" ;;
esac
check_path XDG_DATA_HOME "$data_home"
while [ "${data_home%/}" != "$data_home" ]; do data_home=${data_home%/}; done
[ -n "$data_home" ] || fail "XDG_DATA_HOME is the root folder; refused"

bin_dir="$home/.local/bin"
game_dir="$data_home/$install_dir_name"
apps_dir="$data_home/applications"
icons_dir="$data_home/icons/hicolor"
meta_dir="$data_home/metainfo"
launcher="$bin_dir/$command_name"
desktop_file="$apps_dir/$app_id.desktop"
meta_file="$meta_dir/$app_id.metainfo.xml"
# Marks the game folder as this installer's and lists the files it put elsewhere.
manifest="$game_dir/.installed-files"

ours() {
    [ -d "$game_dir" ] && [ ! -L "$game_dir" ] && [ -f "$manifest" ]
}

uninstall() {
    if ! ours; then
        if [ -e "$game_dir" ] || [ -L "$game_dir" ]; then
            fail "$game_dir was not made by this installer; left alone"
        fi
        say "Zorbly Touch is not installed in $game_dir; nothing to remove."
        return 0
    fi
    while IFS= read -r f; do
        # Only what an install put there: the launcher, and files below the data folder.
        case "$f" in
            */../* | */./*) continue ;;
            "$launcher")
                if [ -L "$f" ] && [ "$(readlink -- "$f")" = "$game_dir/$program_name" ]; then rm -f -- "$f"; fi
                continue ;;
            "$data_home"/*) ;;
            *) continue ;;
        esac
        if [ -f "$f" ] && [ ! -L "$f" ]; then rm -f -- "$f"; fi
    done < "$manifest"
    rm -rf -- "$game_dir"
    say "Zorbly Touch is removed."
    say "Your saved progress is kept in $data_home/zorbly-touch (delete that folder to forget it too)."
}

install() {
    here=$(CDPATH='' cd -- "$(dirname -- "$0")" && pwd -P)
    if [ ! -f "$here/game/$program_name" ] || [ ! -x "$here/game/$program_name" ]; then
        fail "no game beside this script: run the install.sh of the unpacked package"
    fi

    # Never write over anything that is not an earlier install of the game.
    if { [ -e "$game_dir" ] || [ -L "$game_dir" ]; } && ! ours; then
        fail "$game_dir exists and is not an earlier install of the game; move it away first"
    fi
    if [ -e "$launcher" ] || [ -L "$launcher" ]; then
        if ! { [ -L "$launcher" ] && [ "$(readlink -- "$launcher")" = "$game_dir/$program_name" ]; }; then
            fail "$launcher exists and is not the game's; move it away first"
        fi
    fi

    mkdir -p -- "$data_home" "$bin_dir" "$apps_dir" "$meta_dir" "$icons_dir"

    # The new game folder is laid out beside the old one and swapped in: a copy that fails half
    # way leaves the old install whole.
    new="$game_dir.new.$$"
    old="$game_dir.old.$$"
    rm -rf -- "$new"
    cp -R -- "$here/game" "$new"
    cp -- "$here/install.sh" "$new/uninstall.sh"
    chmod 755 "$new/uninstall.sh"
    : > "$new/.installed-files"
    if [ -d "$game_dir" ]; then mv -- "$game_dir" "$old"; fi
    mv -- "$new" "$game_dir"
    rm -rf -- "$old"

    for icon in "$here/share/icons/hicolor"/*/apps/"$app_id.png"; do
        [ -f "$icon" ] || continue
        size=$(basename -- "$(dirname -- "$(dirname -- "$icon")")")
        mkdir -p -- "$icons_dir/$size/apps"
        cp -- "$icon" "$icons_dir/$size/apps/$app_id.png"
        printf '%s\n' "$icons_dir/$size/apps/$app_id.png" >> "$manifest"
    done
    # Tell icon caches that the theme folder changed.
    touch -c -- "$icons_dir"

    # The menu entry runs the installed program by its full path, quoted (spaces are welcome).
    program="$game_dir/$program_name"
    tmp="$desktop_file.new.$$"
    while IFS= read -r line || [ -n "$line" ]; do
        case "$line" in
            Exec=*) printf 'Exec="%s"\n' "$program" ;;
            TryExec=*) printf 'TryExec=%s\n' "$program" ;;
            *) printf '%s\n' "$line" ;;
        esac
    done < "$here/share/applications/$app_id.desktop" > "$tmp"
    mv -- "$tmp" "$desktop_file"
    printf '%s\n' "$desktop_file" >> "$manifest"

    cp -- "$here/share/metainfo/$app_id.metainfo.xml" "$meta_file"
    printf '%s\n' "$meta_file" >> "$manifest"

    ln -sfn -- "$program" "$launcher"
    printf '%s\n' "$launcher" >> "$manifest"

    say "Zorbly Touch is installed in $game_dir."
    say "Start it from the menu (Games), or with: $command_name"
    case ":${PATH:-}:" in
        *":$bin_dir:"*) ;;
        *) say "($bin_dir is not on your PATH; the menu entry works all the same, or run \"$program\".)" ;;
    esac
    say "To remove it: \"$game_dir/uninstall.sh\""
}

if [ "$mode" = uninstall ]; then uninstall; else install; fi
