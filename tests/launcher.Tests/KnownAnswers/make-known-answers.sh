#!/bin/sh
# Makes the codec's known answers with tools independent of the launcher: md5sum derives the key
# and IV from the two pass phrases, openssl encrypts. Run from this folder; commit what it writes.
set -eu
KEY_PHRASE='fixture-key'
IV_PHRASE='fixture-iv!'
key="$(printf '%s' "$KEY_PHRASE" | md5sum | cut -c1-32)$(printf '%s%s' "$IV_PHRASE" "$IV_PHRASE" | md5sum | cut -c1-32)"
iv="$(printf '%s' "$IV_PHRASE" | md5sum | cut -c1-32)"
printf '%s\n' "$key" > key.hex
printf '%s\n' "$iv" > iv.hex
# A short text: plain payload.
printf 'The quick brown fox jumps over the lazy dog, and a module image is just bytes.\n' > plain.txt
openssl enc -aes-256-cbc -K "$key" -iv "$iv" -in plain.txt -out plain.txt.aes
# A repetitive text of 8 KiB: the gzip payload of an encoded module file.
i=0; : > repeated.txt
while [ "$i" -lt 128 ]; do printf 'line %03d of a compressible module image 0123456789\n' "$i" | cut -c1-63 >> repeated.txt; i=$((i+1)); done
gzip -n -9 -c repeated.txt | openssl enc -aes-256-cbc -K "$key" -iv "$iv" -out repeated.txt.gz.aes
