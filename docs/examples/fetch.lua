-- Fetch a file into the data folder (a second run reads the kept copy), and see what a failed request says.
local result = {}

local file = HttpDownloader(LoginData.CDNURL .. "version.json", function(request)
  result.saved = request.Success
  result.text = request.Text
end)
file:DownloadOrLoadFromLocal("downloads")

local missing = HttpGet(LoginData.CDNURL .. "no-such-file.json", function(request)
  result.found = request.Success
  result.error = request.Error
end)
missing.tryCount = 1
missing:Send()

return result
