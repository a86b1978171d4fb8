# Sourced by the test scripts: starts an X server of the run's own and exports DISPLAY for it.
# start_private_display puts the server's process id in PRIVATE_DISPLAY_PID; stop_private_display ends it.

PRIVATE_DISPLAY_PID=""

start_private_display() {
  command -v Xvfb >/dev/null 2>&1 || { echo "no Xvfb: scripts/setup.sh installs it" >&2; return 1; }
  local fifo number
  fifo=$(mktemp -u) && mkfifo "$fifo" || return 1
  # the server picks a free display number and writes it once it takes connections
  Xvfb -displayfd 3 -screen 0 1280x800x24 -nolisten tcp 3>"$fifo" >/dev/null 2>&1 &
  PRIVATE_DISPLAY_PID=$!
  if ! read -r -t 30 number <"$fifo" || [ -z "$number" ]; then
    rm -f "$fifo"
    stop_private_display
    echo "Xvfb did not report its display within 30 s" >&2
    return 1
  fi
  rm -f "$fifo"
  export DISPLAY=":$number"
  # the pointer starts at the screen's centre, which is the centre of every centred test window: whichever
  # window the server tells of it would hover its middle widget, so the pointer waits in a corner instead
  if command -v xdotool >/dev/null 2>&1; then xdotool mousemove 0 0 >/dev/null 2>&1 || true; fi
}

stop_private_display() {
  if [ -n "$PRIVATE_DISPLAY_PID" ]; then
    kill "$PRIVATE_DISPLAY_PID" 2>/dev/null
    wait "$PRIVATE_DISPLAY_PID" 2>/dev/null
    PRIVATE_DISPLAY_PID=""
  fi
}
