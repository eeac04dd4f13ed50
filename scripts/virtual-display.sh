# Sourced by the scripts that draw in a real window. virtual_display NAME starts a private virtual X server (Xvfb,
# 1280x720) when DISPLAY is not set and exports its DISPLAY; stop_virtual_display stops it again (call it from the
# script's exit trap). NAME is the script's name for the message when Xvfb is missing.
xvfb_pid=""

virtual_display() {
    [ -z "${DISPLAY:-}" ] || return 0
    command -v Xvfb >/dev/null || { echo "$1: Xvfb is needed (apt-get install xvfb)" >&2; exit 2; }
    local number
    exec 3< <(Xvfb -displayfd 1 -screen 0 1280x720x24 -nolisten tcp 2>/dev/null & echo "pid $!"; wait)
    read -r _ xvfb_pid <&3
    read -r number <&3
    export DISPLAY=":$number"
}

stop_virtual_display() {
    [ -z "$xvfb_pid" ] || kill "$xvfb_pid" 2>/dev/null || true
}
