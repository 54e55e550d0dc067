"""Shared by the picture builders: run under Debian's python3 with Pillow and the Debian packages a build needs."""
import os
import shutil
import subprocess
import sys


def ensure(script, files=None):
    """Re-runs `script` under Debian's python3 and installs python3-pil, and each package of `files` (package name to
    a file it provides) whose file is missing, with apt-get."""
    argv = ["/usr/bin/python3", os.path.abspath(script)] + sys.argv[1:]
    if os.path.realpath(sys.executable) != os.path.realpath("/usr/bin/python3"):
        os.execv("/usr/bin/python3", argv)
    missing = [p for p, f in (files or {}).items() if f and not os.path.exists(f)]
    try:
        import PIL  # noqa: F401
    except ImportError:
        missing.append("python3-pil")
    if not missing:
        return
    if shutil.which("apt-get") is None:
        sys.exit("missing Debian packages and no apt-get: " + " ".join(missing))
    sudo = [] if os.geteuid() == 0 else ["sudo"]
    print("installing " + " ".join(missing))
    env = dict(os.environ, DEBIAN_FRONTEND="noninteractive")
    subprocess.run(sudo + ["apt-get", "update", "-q"], check=True, env=env)
    subprocess.run(sudo + ["apt-get", "install", "-y", "-q"] + missing, check=True, env=env)
    os.execv("/usr/bin/python3", argv)
