-- Routes for chapter 2. The reader offers GoToNode, IsUserSelected and
-- IsUserSelectedCurrentChapter; choices are saved as "choice_" .. option id.

-- Leo remembers what he was served in chapter 1.
function RouteByGift()
    if IsUserSelected("1", "choice_103") then
        GoToNode("c2_021")
    else
        GoToNode("c2_022")
    end
end

-- Chosen in the phone call: asking Rosa first leads to breakfast.
function AskRosa()
    if IsUserSelectedCurrentChapter("choice_113") then
        GoToNode("c2_018")
    else
        GoToNode("c2_017")
    end
end
