"""The generators of content/: run them all with python3 -m scripts.regenerate (docs/content.md says which writes what)."""
