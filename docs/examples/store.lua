-- Keep data in the store: a table of scores, one row in, read back, changed, removed.
local db = SQLiteDatabase("save.db")
db:Open()
if not db:IsTableExist("scores") then
  db:CreateTable("scores", {
    Column("id", Sqlite3DataType.INTEGER, true, false, false, true),
    Column("name", Sqlite3DataType.TEXT, false, true, true, false),
    Column("points", Sqlite3DataType.INTEGER, false, false, false, false),
  })
end

local row = Row()
row.name = "Ayla"
row.points = 120
db:Insert("scores", row)

local change = Row()
change.points = 150
db:Update("scores", change, "points < 150")

local rows = db:Select("SELECT name, points FROM scores WHERE name = @name", { name = "Ayla" })
local name, points = rows[1][1], rows[1][2]
local removed = db:Delete("scores", "name", "Ayla")
db:Dispose()

local ok, err = pcall(db.Insert, db, "scores", row)
local closed = not ok and DatabaseNotOpenException.Is(err)

return name, points, removed, closed
