-- Demo entry: logs its start, then reports every few seconds that frames keep coming.
local Demo = { frames = 0, elapsed = 0, nextReport = 0 }

function Demo.Update(self, deltaTime, unscaledDeltaTime)
    self.frames = self.frames + 1
    self.elapsed = self.elapsed + (deltaTime or 0)
    if self.elapsed >= self.nextReport then
        print(string.format("demo running: frame %d, %.1f s", self.frames, self.elapsed))
        self.nextReport = self.nextReport + 5
    end
end

function main()
    print("demo main start")
    if UpdateBeat ~= nil and UpdateBeat.Add ~= nil then
        UpdateBeat:Add(Demo.Update, Demo)
    else
        print("demo: no UpdateBeat table")
    end
end
