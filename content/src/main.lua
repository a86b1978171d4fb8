-- Package updates: the core compares the stored "__version__" with the package's version at every start.
-- To see it reconcile: run the client once and let the scripts store "__version__" (the updater does it
-- through StreamPrefs.SetString("__version__", v, true)); then raise "version" in
-- content/config.json, rebuild the package and run again on the same --data folder. The data copies whose
-- MD5 changed are deleted, "src" and "sdkchat" under the data bundle folder go, deferred bundles get their
-- "__lazy_*_download__" marks, and the data folder's "version.json" is replaced.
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
    print(string.format("demo main start: language %s, target frame rate %d, first start %s",
        VORNUtils.GetGameLang(), VORNApp.FrameRate, tostring(VORNUtils.IsFirstStart)))
    if UpdateBeat ~= nil and UpdateBeat.Add ~= nil then
        UpdateBeat:Add(Demo.Update, Demo)
    else
        print("demo: no UpdateBeat table")
    end
end
