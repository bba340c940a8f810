// The game's code; the subsystems live in their folders.
