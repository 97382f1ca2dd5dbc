-- Which release of the demo's scripts this is; the update demo's newer release (demo/next) says 2.
return { number = 1 }
