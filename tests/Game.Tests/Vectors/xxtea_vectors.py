#!/usr/bin/env python3
"""Independent XXTEA reference (corrected block TEA with a trailing length word).

Writes, in this folder:
- xxtea_vectors.txt: one case per line, "key_hex plain_hex cipher_hex" ("-" for an empty field);
- xxtea_length_words.txt: cipher texts whose decrypted last word is chosen freely, "key_hex cipher_hex plain_hex"
  with plain_hex "none" when that length word does not fit the data.
Run: python3 xxtea_vectors.py
"""
import random
import struct

DELTA = 0x9E3779B9
MASK = 0xFFFFFFFF


def words(data: bytes) -> list:
    padded = data + b"\0" * (-len(data) % 4)
    return list(struct.unpack("<%dI" % (len(padded) // 4), padded))


def key_words(key: bytes) -> list:
    return words((key + b"\0" * 16)[:16])


def block_encrypt(v: list, k: list) -> list:
    n = len(v)
    if n < 2:
        return v
    rounds = 6 + 52 // n
    total = 0
    z = v[n - 1]
    for _ in range(rounds):
        total = (total + DELTA) & MASK
        e = (total >> 2) & 3
        for p in range(n):
            y = v[(p + 1) % n]
            mx = ((((z >> 5) ^ (y << 2) & MASK) + ((y >> 3) ^ (z << 4) & MASK)) & MASK) ^ \
                 (((total ^ y) + (k[(p & 3) ^ e] ^ z)) & MASK)
            v[p] = (v[p] + mx) & MASK
            z = v[p]
    return v


def encrypt(data: bytes, key: bytes) -> bytes:
    if not data:
        return b""
    v = words(data) + [len(data)]
    out = block_encrypt(v, key_words(key))
    return struct.pack("<%dI" % len(out), *out)


def forged(first_words: list, length_word: int, key: bytes) -> bytes:
    out = block_encrypt(list(first_words) + [length_word & MASK], key_words(key))
    return struct.pack("<%dI" % len(out), *out)


def length_word_cases(key: bytes):
    payload = bytes(range(1, 9))
    for data_words, length_word in [(1, 5), (1, 4), (1, 1), (1, 0), (1, 0xFFFFFFFF),
                                    (2, 4), (2, 5), (2, 8), (2, 9), (3, 8), (3, 9), (3, 12), (3, 13)]:
        data = words(payload[: 4 * data_words]) if data_words <= 2 else words(payload) + [0x0C0B0A09]
        cipher = forged(data, length_word, key)
        n = 4 * data_words
        fits = length_word <= 0x7FFFFFFF and n - 3 <= length_word <= n
        plain_all = struct.pack("<%dI" % len(data), *data)
        yield key.hex(), cipher.hex(), plain_all[:length_word].hex() if fits else "none"


def main() -> None:
    with open("xxtea_vectors.txt", "w") as out:
        write_vectors(out)
    with open("xxtea_length_words.txt", "w") as out:
        for key in (b"0123456789ab", b"Sample-Key12"):
            for case in length_word_cases(key):
                print(*[c or "-" for c in case], file=out)


def write_vectors(out) -> None:
    rng = random.Random(20261227)
    keys = [
        b"",
        b"k",
        b"abc",
        b"0123456789ab",
        b"0123456789abcdef",
        b"0123456789abcdefGHIJ",
        bytes(range(16)),
        "键钥".encode("utf-8"),
    ]
    lengths = list(range(1, 34)) + [63, 64, 65, 100, 255, 256, 1000]
    for key in keys:
        for length in lengths:
            plain = bytes(rng.randrange(256) for _ in range(length))
            print(key.hex() or "-", plain.hex(), encrypt(plain, key).hex(), file=out)
    text_cases = [
        ("abc", b"0123456789ab"),
        ("print('hello')\n", b"0123456789ab"),
        ("versionType = \"2\", -- C#\n", b"Sample-Key12"),
        ("主城 音乐", b"Sample-Key12"),
    ]
    for text, key in text_cases:
        plain = text.encode("utf-8")
        print(key.hex(), plain.hex(), encrypt(plain, key).hex(), file=out)


if __name__ == "__main__":
    main()
