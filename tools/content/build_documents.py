#!/usr/bin/env python3
"""Writes the three content documents (WordsList, QuillbySentencesData, QuillbyData) from words.tsv.

Run from anywhere: python3 tools/content/build_documents.py
It stops with a message, writing nothing, when a line breaks a content rule.
"""
import json
import os
import re
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
SOURCE = os.path.join(HERE, "words.tsv")
RESOURCES = os.path.normpath(os.path.join(HERE, "..", "..", "src", "Game", "assets", "Resources"))

WORD = re.compile(r"^[a-z]{2,9}$")
# A marked token: the marker, the word, then at most one end mark when it is the last token.
MARKED = re.compile(r"^([<$])([a-z]+)([.!]?)$")


def fail(line_no, message):
    sys.exit(f"words.tsv line {line_no}: {message}")


def read_rows():
    rows = []
    with open(SOURCE, encoding="utf-8") as f:
        for line_no, line in enumerate(f, 1):
            line = line.rstrip("\n")
            if not line.strip() or line.startswith("#"):
                continue
            cells = line.split("\t")
            if len(cells) != 3:
                fail(line_no, "expected category, word and sentence separated by tabs")
            rows.append((line_no, *[c.strip() for c in cells]))
    return rows


def check_sentence(line_no, word, sentence):
    """The blank words of the sentence, item first; exits on a broken rule."""
    tokens = sentence.split(" ")
    if not 4 <= len(tokens) <= 9:
        fail(line_no, f"{len(tokens)} words; a sentence has 4 to 9")
    if "" in tokens:
        fail(line_no, "words are separated by single spaces")
    if not re.search(r"[a-z][.!]$", sentence):
        fail(line_no, "the last word ends with \".\" or \"!\" attached")
    item, others = None, []
    for i, token in enumerate(tokens):
        if i < len(tokens) - 1 and re.search(r"[.!?,;:]", token):
            fail(line_no, f"\"{token}\": punctuation only at the end")
        if token[0] not in "<$":
            if "<" in token or "$" in token:
                fail(line_no, f"\"{token}\": a marker goes in front of a word")
            continue
        m = MARKED.match(token)
        if not m:
            fail(line_no, f"\"{token}\": a marked word is lower-case letters a-z")
        if m.group(1) == "$":
            if item is not None:
                fail(line_no, "only the item is marked with \"$\"")
            item = m.group(2)
        else:
            others.append(m.group(2))
    if item != word:
        fail(line_no, f"the sentence must mark its word as \"${word}\"")
    if not 1 <= len(others) <= 2:
        fail(line_no, "mark one or two other words with \"<\"")
    if len(set(others + [item])) != len(others) + 1:
        fail(line_no, "a word is marked twice")
    return [item] + others


def build(rows):
    categories = {}  # insertion order is document order
    owner = {}
    blanks = []
    for line_no, category, word, sentence in rows:
        if not WORD.match(word):
            fail(line_no, f"\"{word}\" must be 2 to 9 letters a-z")
        if word in owner:
            fail(line_no, f"\"{word}\" is already a word of {owner[word]}")
        words = categories.setdefault(category, [])
        for other, _ in words:
            if other.startswith(word) or word.startswith(other):
                fail(line_no, f"\"{word}\" and \"{other}\": one begins the other, so \"${word}\" would match both sentences")
        owner[word] = category
        words.append((word, sentence))
        for blank in check_sentence(line_no, word, sentence):
            if blank not in blanks:
                blanks.append(blank)

    words_list = {"wordGamesData": [
        {"category": c, "subCategory": [w for w, _ in ws], "word": [w.upper() for w, _ in ws]}
        for c, ws in categories.items()]}
    sentences = {"textGamesData": [
        {"category": c, "subCategory": [s for _, s in ws], "currentWord": [w for w, _ in ws]}
        for c, ws in categories.items()]}
    return {"WordsList": words_list, "QuillbySentencesData": sentences, "QuillbyData": {"textData": blanks}}


def main():
    documents = build(read_rows())
    for name, document in documents.items():
        path = os.path.join(RESOURCES, name + ".json")
        with open(path, "w", encoding="utf-8", newline="\n") as f:
            json.dump(document, f, ensure_ascii=False, indent=2)
            f.write("\n")
        print(f"wrote {name}.json")


if __name__ == "__main__":
    main()
