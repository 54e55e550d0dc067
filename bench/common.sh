# Shared by the bench scripts (sourced): a work folder removed on exit together with the program and the virtual
# display a script started, a fresh virtual display, and the timing helpers.

work=$(mktemp -d)
xvfb=
pid=
cleanup() {
  [ -n "$pid" ] && kill -KILL "$pid" 2>/dev/null || true
  [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

# start_display [XVFB ARGS...]: Xvfb 1280x800x24 on the first free display number, exported as DISPLAY.
start_display() {
  local n=90
  while [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ]; do n=$((n + 1)); done
  Xvfb ":$n" -screen 0 1280x800x24 "$@" -nolisten tcp >/dev/null 2>&1 &
  xvfb=$!
  for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
  export DISPLAY=":$n"
}

stop_display() {
  kill "$xvfb" 2>/dev/null || true
  wait "$xvfb" 2>/dev/null || true
  xvfb=
}

ms() { echo $(( (${2/./} - ${1/./}) / 1000 )); } # two $EPOCHREALTIME values -> whole milliseconds between them

be32() { # big-endian 32-bit field of a file at an offset
  local b
  read -r -a b < <(od -An -tu1 -j "$2" -N4 "$1")
  echo $(( (b[0] << 24) | (b[1] << 16) | (b[2] << 8) | b[3] ))
}

# A program's output lines with the moment each arrived.
stamp() { while IFS= read -r line; do printf '%s %s\n' "$EPOCHREALTIME" "$line"; done; }
