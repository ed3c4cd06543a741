#!/usr/bin/env bash
# A shaped link between two network namespaces made for the benchmark alone: orvb-srv (198.18.0.1) and
# orvb-cli (198.18.0.2), joined through orvb-link, where a VDE hub and wirefilter delay each direction and the
# server's side is limited to the given rate. Neither namespace has a route to anything else.
#   shaped-link.sh up DELAY_MS_EACH_WAY RATE (e.g. "up 10 100mbit")  |  shaped-link.sh down
# Needs root, iproute2 and Debian's vde-switch and vde-wirefilter (this kernel has no netem).
set -euo pipefail
run=/run/orvb-link
down() {
  [ -f $run/switch.pid ] && kill "$(cat $run/switch.pid)" 2>/dev/null || true
  # The delay line runs in a session of its own: its group holds wirefilter and the sleep that feeds it.
  [ -f $run/filter.pgid ] && kill -- "-$(cat $run/filter.pgid)" 2>/dev/null || true
  for ns in orvb-srv orvb-cli orvb-link; do ip netns del $ns 2>/dev/null || true; done
  rm -rf $run
}
if [ "${1:-}" = down ]; then down; exit 0; fi
[ "${1:-}" = up ] || { echo "usage: $0 up DELAY_MS RATE | down" >&2; exit 2; }
delay=${2:-10}; rate=${3:-100mbit}
down
mkdir -p $run
for ns in orvb-srv orvb-cli orvb-link; do ip netns add $ns; ip -n $ns link set lo up; done
ip link add orvb-s0 netns orvb-srv type veth peer name s1 netns orvb-link
ip link add orvb-c0 netns orvb-cli type veth peer name c1 netns orvb-link
ip -n orvb-link tuntap add dev taps mode tap
ip -n orvb-link tuntap add dev tapc mode tap
ip -n orvb-link link add brs type bridge
ip -n orvb-link link add brc type bridge
ip -n orvb-link link set s1 master brs; ip -n orvb-link link set taps master brs
ip -n orvb-link link set c1 master brc; ip -n orvb-link link set tapc master brc
for d in s1 c1 taps tapc brs brc; do ip -n orvb-link link set $d up; done
ip -n orvb-srv addr add 198.18.0.1/24 dev orvb-s0; ip -n orvb-srv link set orvb-s0 up
ip -n orvb-cli addr add 198.18.0.2/24 dev orvb-c0; ip -n orvb-cli link set orvb-c0 up
# Both hosts know each other's address: no ARP through the delay line.
ip -n orvb-srv neigh add 198.18.0.2 lladdr "$(ip -n orvb-cli -o link show orvb-c0 | grep -o 'link/ether [^ ]*' | cut -d' ' -f2)" dev orvb-s0
ip -n orvb-cli neigh add 198.18.0.1 lladdr "$(ip -n orvb-srv -o link show orvb-s0 | grep -o 'link/ether [^ ]*' | cut -d' ' -f2)" dev orvb-c0
ip netns exec orvb-link vde_switch --daemon --hub --tap taps --sock $run/sw --pidfile $run/switch.pid </dev/null >$run/switch.log 2>&1
sleep 0.5
ip netns exec orvb-link setsid -f sh -c "echo \$\$ > $run/filter.pgid; sleep infinity | wirefilter -v $run/sw:tap://tapc -d $delay" </dev/null >$run/filter.log 2>&1
# The rate limit, on the server's sending side (the download direction).
ip netns exec orvb-srv tc qdisc add dev orvb-s0 root handle 1: htb default 10
ip netns exec orvb-srv tc class add dev orvb-s0 parent 1: classid 1:10 htb rate "$rate" ceil "$rate"
for i in $(seq 50); do ip netns exec orvb-cli ping -c1 -W1 198.18.0.1 >/dev/null 2>&1 && exit 0; sleep 0.2; done
echo "the shaped link did not come up; see $run/*.log" >&2; exit 1
