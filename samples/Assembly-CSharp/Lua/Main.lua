-- The sample game's Lua side: the UI demo's Lua-driven slider reports here, and the readout beside
-- it shows what Lua was told.
UIMotion = {}

local kinds = 0

function UIMotion.OnSliderInit(v)
    kinds = v.X
end

function UIMotion.OnSliderChange(v)
    readout:Show(string.format("Lua %d: %3d%%", math.floor(kinds), math.floor(v.Y * 100 + 0.5)))
end

function Main()
end

function OnApplicationQuit()
end
