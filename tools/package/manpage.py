#!/usr/bin/env python3
"""Writes the manual page quillby(1) from the program's own --help, so the page lists the options the program takes.

    python3 tools/package/manpage.py PROGRAM VERSION DATE OUT
"""
import re
import subprocess
import sys


def roff(text):
    return text.replace("\\", "\\e").replace("-", "\\-").replace("'", "\\(aq")


def main():
    if len(sys.argv) != 5:
        sys.exit(__doc__.strip().splitlines()[-1].strip())
    program, version, date, out = sys.argv[1:]
    help_text = subprocess.run([program, "--help"], capture_output=True, text=True, timeout=60).stdout
    options, notes = [], []
    for line in help_text.splitlines():
        m = re.match(r"^\s+(--\S+(?: \S+)?)\s{2,}(.*)$", line)
        if m:
            options.append((m.group(1), m.group(2)))
        elif options and re.match(r"^\s{8,}\S", line):
            options[-1] = (options[-1][0], options[-1][1] + " " + line.strip())
        elif line.strip() and not line.startswith("Usage"):
            notes.append(line.strip())
    if not options:
        sys.exit(f"{program} --help listed no options")
    page = [
        f'.TH QUILLBY 1 "{date}" "Quillby {roff(version)}" "Games"',
        ".SH NAME",
        "quillby \\- a word\\-learning game for young children",
        ".SH SYNOPSIS",
        ".B quillby",
        "[\\fIOPTION\\fR]...",
        ".SH DESCRIPTION",
        "Quillby the hedgehog teaches first words to children of about two to six: a child picks a category and a "
        "word, spells it by dragging its letters onto their shadows, completes a sentence with it and watches its "
        "short video while the sentence is read aloud. A parental gate guards everything that leads out of the game.",
        ".SH OPTIONS",
    ]
    for name, text in options:
        flag, _, arg = name.partition(" ")
        page += [".TP", f"\\fB{roff(flag)}\\fR" + (f" \\fI{roff(arg)}\\fR" if arg else ""), roff(text)]
    if notes:
        page += [".PP", roff(" ".join(notes))]
    page += [
        ".SH FILES",
        ".TP",
        "\\fI$XDG_DATA_HOME/Quillby\\fR (by default \\fI~/.local/share/Quillby\\fR)",
        "Each player's settings, log and saved pictures.",
        ".SH ENVIRONMENT",
        ".TP",
        ".B QUILLBY_DATA_DIR",
        "The data folder, when \\fB\\-\\-data\\-dir\\fR is not given.",
        ".TP",
        ".B QUILLBY_ASSETS_DIR",
        "The shipped assets folder, when \\fB\\-\\-assets\\-dir\\fR is not given; by default the \\fIassets\\fR folder "
        "beside the program.",
    ]
    with open(out, "w", encoding="utf-8") as f:
        f.write("\n".join(page) + "\n")


if __name__ == "__main__":
    main()
