-- Delivered by the update server; runs at the reader's start, in the chapter scripts' sandbox.
print("story helpers 2 ready for reader " .. ReaderVersion())

-- Chapter scripts of this reading may call it.
function ChoseAtThisChapter(nodeId) return IsUserSelectedCurrentChapter(nodeId) end
