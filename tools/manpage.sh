#!/usr/bin/env bash
# Turns `starlance --help` (standard input) into the man page starlance(6) (standard output), so the
# page says what the program says. usage: starlance --help | tools/manpage.sh VERSION YYYY-MM-DD
set -euo pipefail
[ $# -eq 2 ] || { echo "usage: starlance --help | tools/manpage.sh VERSION YYYY-MM-DD" >&2; exit 2; }
awk -v version="$1" -v day="$2" '
  function roff(s) { gsub(/\\/, "\\e", s); gsub(/-/, "\\-", s); sub(/^[.\x27]/, "\\\\\\&&", s); return s }
  function flush() { if (opt != "") { print ".TP"; print ".B " roff(opt); print roff(text) } opt = ""; text = "" }
  NR == 1 {
    sub(/^usage: starlance /, "")
    print ".TH STARLANCE 6 \"" day "\" \"starlance " version "\" \"Games\""
    print ".SH NAME"
    print "starlance \\- a vertical shoot\\-\x27em\\-up: drag your ship through a hundred levels"
    print ".SH SYNOPSIS"
    print ".B starlance"
    print roff($0)
    print ".SH DESCRIPTION"
    print "Drag the mouse (or steer with the keys or a gamepad) and your ship follows, firing by itself."
    print "Without options the game opens its window; the options below start a level straight away,"
    print "run it without a window, record or play replays."
    print ".SH OPTIONS"
    next
  }
  /^[[:space:]]*$/ { flush(); next }
  /^  [^ ]/ {
    flush()
    line = substr($0, 3)
    at = index(line, "  ")
    if (at == 0) { opt = line; text = "" }
    else { opt = substr(line, 1, at - 1); text = substr(line, at); sub(/^ +/, "", text) }
    next
  }
  /^     / { s = $0; sub(/^ +/, "", s); text = text == "" ? s : text " " s; next }
  { flush(); print roff($0) }
  END {
    flush()
    print ".SH FILES"
    print "Progress, options, kept replays and the log are kept in"
    print ".IR $XDG_DATA_HOME/starlance ,"
    print "that is"
    print ".I ~/.local/share/starlance"
    print "by default (see \\fB\\-\\-data\\-dir\\fR)."
  }
'
