#!/usr/bin/env bash
# Runs the cash-out order script in the window under a virtual screen for one country and writes its
# screenshots:  scripts/cashout/run.sh US|ID|BR OUTDIR [xshot]
# The player starts at level 35 with 49 ads watched and the option's price (plus some) on both sides.
set -eu
[ $# -ge 2 ] || { echo "usage: run.sh US|ID|BR OUTDIR [path of xshot]" >&2; exit 2; }
country=$1; out=$2; xshot=${3:-../shared/tools/xshot}
case $country in
  US) lang=English;    balance=60;     after=10;     method=ana@example.com; mismatch=ana@example.con; last=m ;;
  ID) lang=Indonesian; balance=600000; after=100000; method=081234567890;    mismatch=081234567891;   last=0 ;;
  BR) lang=Portuguese; balance=300;    after=50;     method=ana@exemplo.com.br; mismatch=ana@exemplo.com.bx; last=r ;;
  *) echo "country US, ID or BR" >&2; exit 2 ;;
esac
mkdir -p "$out"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
here=$(dirname "$0")
sed -e "s#{out}#$out#g" -e "s#{method}#$method#g" -e "s#{mismatch}#$mismatch#g" -e "s#{lastchar}#$last#g" \
    -e "s#{balance}#$balance#g" -e "s#{after}#$after#g" "$here/order.txt" > "$work/script.txt"
"$xshot" "$work/script.txt" --data-dir "$work/data" \
  --set isSetLanguage=true --set language=$lang --set serverCountry=$country --set serverSettleSeconds=5 \
  --set isCurrency=true --set level=35 --set ADTotal=49 --set dollar=$balance --set gold=200 \
  --set serverMoney=$balance --set serverChips=200 --set adRewardSeconds=3
