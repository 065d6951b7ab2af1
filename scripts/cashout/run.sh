#!/usr/bin/env bash
# Runs a cash-out script in the window under a virtual screen for one country, on the embedded server, and
# writes its screenshots to OUTDIR:
#   scripts/cashout/run.sh US|ID|BR OUTDIR [order|conditions] [path of xshot]
# order (the default, order.txt): the player starts past option 1's level condition, one ad short of its ad
# condition, with its price (plus some) on both sides, and places the order. conditions (conditions.txt): one
# level and two ads short, 100 coins; the conditions advance and the lobby's hint comes and goes.
set -eu
[ $# -ge 2 ] || { echo "usage: run.sh US|ID|BR OUTDIR [order|conditions] [path of xshot]" >&2; exit 2; }
country=$1; out=$2; mode=${3:-order}; xshot=${4:-../shared/tools/xshot}
case $country in
  US) lang=English;    balance=60;     after=10;     method=ana@example.com; mismatch=ana@example.con; last=m ;;
  ID) lang=Indonesian; balance=600000; after=100000; method=081234567890;    mismatch=081234567891;   last=0 ;;
  BR) lang=Portuguese; balance=300;    after=50;     method=ana@exemplo.com.br; mismatch=ana@exemplo.com.bx; last=r ;;
  *) echo "country US, ID or BR" >&2; exit 2 ;;
esac
# option 1's conditions: the US column of its config rows, or the other one
if [ "$country" = US ]; then levels=35; ads=50; levels2=90; else levels=30; ads=40; levels2=80; fi
case $mode in
  order) script=order.txt; level=35; watched=$((ads - 1)); gold=200 ;;
  conditions) script=conditions.txt; level=$((levels - 1)); watched=$((ads - 2)); gold=100 ;;
  *) echo "mode order or conditions" >&2; exit 2 ;;
esac
mkdir -p "$out"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
here=$(dirname "$0")
sed -e "s#{out}#$out#g" -e "s#{method}#$method#g" -e "s#{mismatch}#$mismatch#g" -e "s#{lastchar}#$last#g" \
    -e "s#{balance}#$balance#g" -e "s#{after}#$after#g" -e "s#{levels}#$levels#g" -e "s#{levels2}#$levels2#g" \
    -e "s#{ads1}#$((ads - 1))#g" -e "s#{ads2}#$((ads - 2))#g" -e "s#{ads}#$ads#g" -e "s#{levels1}#$((levels - 1))#g" \
    "$here/$script" > "$work/script.txt"
"$xshot" "$work/script.txt" --data-dir "$work/data" \
  --set isSetLanguage=true --set language=$lang --set serverCountry=$country --set serverSettleSeconds=5 \
  --set isCurrency=true --set level=$level --set ADTotal=$watched --set dollar=$balance --set gold=$gold \
  --set serverMoney=$balance --set serverChips=$gold --set adRewardSeconds=3
