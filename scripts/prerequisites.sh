# Debian packages the window and the tests need: a virtual display, fonts covering Latin and Chinese,
# kcptun (an independent KCP peer for the reliable-UDP interoperation test) and strace (which kills the
# patcher's process at chosen system calls in the interrupted-install test).
# When kcptun or strace cannot be installed, KCPTUN_UNAVAILABLE or STRACE_UNAVAILABLE says why, and the
# test that needs it is skipped with the reason.
install_prerequisites() {
  local need=()
  command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
  [ -f /usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf ] || need+=(fonts-droid-fallback)
  [ -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
  [ -x /usr/bin/kcptun-server ] || need+=(kcptun)
  command -v strace >/dev/null 2>&1 || need+=(strace)
  [ ${#need[@]} -eq 0 ] && return 0
  if [ "$(id -u)" -ne 0 ]; then
    echo "missing Debian packages: ${need[*]} (install them as root)" >&2
    [ -x /usr/bin/kcptun-server ] || export KCPTUN_UNAVAILABLE="not root, so apt-get could not install it"
    command -v strace >/dev/null 2>&1 || export STRACE_UNAVAILABLE="not root, so apt-get could not install it"
    return 0
  fi
  apt-get update -qq
  # Each on its own, so a package the registry lacks does not keep the others out.
  local package
  for package in "${need[@]}"; do
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "$package" || echo "could not install $package" >&2
  done
  [ -x /usr/bin/kcptun-server ] || export KCPTUN_UNAVAILABLE="apt-get install kcptun failed"
  command -v strace >/dev/null 2>&1 || export STRACE_UNAVAILABLE="apt-get install strace failed"
}
