-- The component of the game's flow object: each registration gets a fresh flow.
return require("Flow").New()
